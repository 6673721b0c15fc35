/*
 * Builds a player with movement, status, animation, collider and touch controls directly in code,
 * without shipped content, and advances it by fixed ticks. Build clears leftover singletons, opens
 * a new scene, points saved data at an empty temporary folder, assembles the objects, lets the
 * caller adjust them and runs one tick. Tests then use the public fields to reach the parts,
 * AddButton for attack buttons, and Tick or TickSeconds to move time on.
 */
namespace Game.Tests.Player;

/// <summary>A player, its status controller and the touch controls, built in code on a fresh scene.</summary>
internal sealed class PlayerKit
{
    public readonly EngineLoop Loop = new();
    public SceneObject PlayerParent = null!, Player = null!;
    public PlayerMovement Movement = null!;
    public PlayerStatusController Status = null!;
    public AnimationPlayer Animator = null!;
    public BoxCollider Box = null!;
    public RigidBody Body = null!;
    public Joystick Stick = null!;
    public UiRect StickRect = null!, KnobRect = null!;
    public CanvasGroup Controls = null!, HitButtons = null!;
    /// <summary>
    /// State names in the order the animator entered them, filled by the StateChanged handler in
    /// Build, so a test can check a sequence and not just the current state.
    /// </summary>
    public readonly List<string> Played = new();

    public static PlayerKit Build(Action<PlayerKit>? configure = null)
    {
        // Has to come before any component is added, since clearing later would also drop
        // instances the new components had set.
        ForgetSingletons();
        var k = new PlayerKit();
        k.Loop.NewScene("kit");
        // No save file from a player's machine (or an earlier test) may leak into the values.
        DataPaths.Override(Directory.CreateTempSubdirectory("bandana-player-").FullName);

        k.PlayerParent = new SceneObject("PlayerParent");
        k.Player = new SceneObject("Player", k.PlayerParent.Transform) { Tag = "Player" };
        k.Box = k.Player.AddComponent<BoxCollider>();
        k.Box.Size = new Vector2(1.5f, 5f);
        k.Body = k.Player.AddComponent<RigidBody>();
        k.Animator = k.Player.AddComponent<AnimationPlayer>();
        // Subscribed before the movement component exists, so the states it plays from its first
        // frame on are recorded too.
        k.Animator.StateChanged += (_, s, _) => k.Played.Add(s);
        k.Movement = k.Player.AddComponent<PlayerMovement>();
        k.Status = k.Player.AddComponent<PlayerStatusController>();
        new SceneObject("Torso", k.Player.Transform).AddComponent<SpriteRenderer>();

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var controls = new SceneObject("Controls", canvas.Transform);
        k.Controls = controls.AddComponent<CanvasGroup>();
        var stick = new SceneObject("Stick", controls.Transform);
        k.StickRect = stick.AddComponent<UiRect>();
        k.StickRect.SizeDelta = new Vector2(300, 300);
        // A zero pivot puts the stick's origin at a corner of its 300 by 300 rectangle instead of
        // its middle.
        k.StickRect.Pivot = Vector2.Zero;
        stick.AddComponent<UiImage>();
        var knob = new SceneObject("Knob", stick.Transform);
        k.KnobRect = knob.AddComponent<UiRect>();
        knob.AddComponent<UiImage>();
        k.Stick = stick.AddComponent<Joystick>();
        k.Stick.canvasGroupSteuerelemente = k.Controls;
        var hit = new SceneObject("HitButtons", controls.Transform);
        k.HitButtons = hit.AddComponent<CanvasGroup>();

        // Runs when the objects are complete but before the first tick, so a test can change
        // fields or add ground ahead of the first frame.
        configure?.Invoke(k);
        k.Loop.Tick(0.02f);
        return k;
    }

    /// <summary>Earlier tests' scenes are never unloaded, so their singletons would still answer.</summary>
    public static void ForgetSingletons()
    {
        PlayerMovement.Instance = null;
        PlayerStatusController.Instance = null;
        Joystick.Instance = null;
        LevelManager.Instance = null;
        PopupManager.Instance = null;
        BlackBars.Instance = null;
        BlackScreen.Instance_Blackscreen = null;
        DamageCanvasFading.Instance = null;
    }

    /// <summary>
    /// Adds a button under HitButtons, with the tag also serving as the object's name. It is
    /// created after Build's first tick unless called from configure, so a test may need a tick
    /// before using it.
    /// </summary>
    public JoystickButtons AddButton(string tag)
    {
        var b = new SceneObject(tag, HitButtons.Transform) { Tag = tag };
        b.AddComponent<UiRect>();
        b.AddComponent<UiImage>();
        var comp = b.AddComponent<JoystickButtons>();
        comp.canvasGroupHitButtons = HitButtons;
        return comp;
    }

    public void Tick(int frames = 1, float dt = 0.02f)
    {
        for (var i = 0; i < frames; i++) Loop.Tick(dt);
    }

    /// <summary>
    /// Rounds to whole ticks, because a float quotient just below a whole number would lose a tick
    /// if cut off. With the default step, 2.5 s becomes 125 ticks.
    /// </summary>
    public void TickSeconds(float seconds, float dt = 0.02f) => Tick((int)MathF.Round(seconds / dt), dt);
}
