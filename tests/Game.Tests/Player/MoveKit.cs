using Game.Tests.Player;

namespace Game.Tests.Player;

/// <summary>
/// The touch-controlled player of <see cref="PlayerKit"/> tuned like the shipped template, on real physics, with
/// the cinematic bars and the shipped arrow template, and helpers to build the ground, walls and water around it.
/// Floor top is y = 0; a standing player's centre is 2.5 above its feet.
/// </summary>
internal sealed class MoveKit
{
    public static string Content => RepoRoot.Content;

    public PlayerKit P = null!;
    public ContentSceneSource Source = null!;
    public SceneObject Bars = null!, Buttons = null!, ShootPos = null!;
    public PlayerMovement M => P.Movement;
    public RigidBody Body => P.Body;
    public BoxCollider Box => P.Box;
    public Vector3 Pos => P.Player.Transform.Position;

    public static MoveKit Build(Vector2 start, Action<MoveKit>? world = null)
    {
        var k = new MoveKit();
        ContentPaths.Root = Content;
        k.Source = new ContentSceneSource(Content);
        Physics.Gravity = k.Source.Library.Gravity; // the project's gravity, whatever ran before
        k.P = PlayerKit.Build(p =>
        {
            p.Player.Layer = Layers.IndexOf("Player");
            p.PlayerParent.Transform.Position = new Vector3(start, 0);
            p.Box.Friction = 0f;
            p.Body.Constraints = BodyConstraints.FreezeRotation;
            var m = p.Movement;
            m.PlayerWalkSpeed = 225;
            m.PlayerRunSpeed = 400;
            m.PlayerClimbSpeed = 150;
            m.PlayerCrouchingSpeed = 110;
            m.JumpForce = 4.6f;
            m.GroundLayer = LayerMask.FromNames("Ground");
            m.WallLayer = LayerMask.FromNames("Wall");
            m.overheadObjecktLayer = LayerMask.FromNames("Ground", "Overhead");
            m.ArrowTemplate = k.Source.Library.GetTemplate("Arrow");
            k.ShootPos = new SceneObject("ArrowShootPosObj", p.Player.Transform);
            k.ShootPos.Transform.LocalPosition = new Vector3(2f, 1.4f, 0f);
            m.ArrowShootPosObj = k.ShootPos;
            k.Buttons = new SceneObject("Buttons", p.Controls.Transform);
            m.ButtonsContainer = k.Buttons;

            var sounds = new SceneObject("Sounds", p.Player.Transform);
            AudioSource Sound(string clip)
            {
                var o = new SceneObject(clip, sounds.Transform);
                var a = o.AddComponent<AudioSource>();
                a.Clip = clip;
                return a;
            }
            m.HitSound = Sound("hit");
            m.PickaxeSound = Sound("pickaxe");
            m.CrossbowSound = Sound("crossbow");
            m.SplashSound = Sound("splash");

            var flow = new SceneObject("Flow");
            var popups = flow.AddComponent<PopupManager>();
            var canvas = new SceneObject("LoadScreenCanvas", flow.Transform);
            // Switched off before the bars exist: switching them on locks the controls.
            canvas.SetActive(false);
            k.Bars = new SceneObject("BlackBars", canvas.Transform);
            k.Bars.SetActive(false);
            k.Bars.AddComponent<AnimationPlayer>();
            k.Bars.AddComponent<BlackBars>().LadeScreenCanvas = canvas;
            popups.CanvesLoadScreen = canvas;
            popups.BlackBars = k.Bars;

            Ground(new Vector2(-60, -1), new Vector2(260, 1)); // floor: x -60..200, top 0
            world?.Invoke(k);
        });
        // The status controller reads a save on first frame; none here, so the defaults hold.
        return k;
    }

    // ---- the world -------------------------------------------------------------------------------

    public static SceneObject Box2(string layer, Vector2 min, Vector2 size, string? tag = null, bool trigger = false, float angle = 0f)
    {
        var o = new SceneObject(layer) { Layer = Layers.IndexOf(layer) };
        if (tag is not null) o.Tag = tag;
        o.Transform.Position = new Vector3(min + size / 2f, 0);
        if (angle != 0) o.Transform.EulerAngles = new Vector3(0, 0, angle);
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    public static SceneObject Ground(Vector2 min, Vector2 size) => Box2("Ground", min, size);

    /// <summary>A block to stand on whose left face (and right face, when asked) can be climbed.</summary>
    public static void ClimbableBlock(float left, float right, float top, float bottom = 0f, bool rightFace = false)
    {
        Ground(new Vector2(left, bottom), new Vector2(right - left, top - bottom));
        Box2("Wall", new Vector2(left - 0.1f, bottom), new Vector2(0.1f, top - bottom));
        if (rightFace) Box2("Wall", new Vector2(right, bottom), new Vector2(0.1f, top - bottom));
    }

    public static SceneObject Water(Vector2 min, Vector2 size) => Box2("Water", min, size, "Water", trigger: true);

    // ---- driving ---------------------------------------------------------------------------------

    public void Stick(float x, float y = 0f) => P.Stick.InputDirection = new Vector3(x, y, 0);

    public void Tick(int frames = 1) => P.Tick(frames);

    public void TickSeconds(float s) => P.TickSeconds(s);

    /// <summary>Ticks until the condition holds; returns the frames it took, or fails after the limit.</summary>
    public int TickUntil(Func<bool> done, float maxSeconds = 10f, string? what = null)
    {
        var max = (int)(maxSeconds / 0.02f);
        for (var i = 1; i <= max; i++)
        {
            P.Tick();
            if (done()) return i;
        }
        Assert.Fail($"not within {maxSeconds} s: {what ?? "condition"} (player at {Pos}, climb {M.Climb}, edge {M.edgeClimb}, swim {M.Swimming})");
        return -1;
    }

    public bool BarsUp => Bars.ActiveSelf;
}

/// <summary>Hears which sounds start, and when (real time); put back the silent output when disposed.</summary>
internal sealed class HeardSounds : IAudioBackend, IDisposable
{
    public readonly List<(string name, double at)> Played = new();
    /// <summary>Sounds that, once started, go on playing (a long echo); every other one ends at once.</summary>
    public readonly HashSet<string> Ringing = new();
    private readonly Dictionary<int, string> _names = new();
    private int _next;

    public HeardSounds() => AudioOutput.Backend = this;

    public int Play(SoundData sound, float volume, bool loop)
    {
        Played.Add((sound.Name, Clock.RealTime));
        _names[++_next] = sound.Name;
        return _next;
    }

    public void Stop(int handle) => _names.Remove(handle);
    public bool IsPlaying(int handle) => _names.TryGetValue(handle, out var n) && Ringing.Contains(n);
    public void SetVolume(int handle, float volume) { }
    public void SetMasterVolume(float volume) { }

    public void Dispose() => AudioOutput.Backend = new SilentAudioBackend();
}
