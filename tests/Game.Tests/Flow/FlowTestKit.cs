/*
 * Gives the level-flow tests scenes, frames and physics events without scene files or a running
 * physics world. CodeSceneSource hands a loader scenes that are built by callbacks, and it can
 * hold a load open or make it fail. FlowKit runs the engine loop by frames or seconds and calls
 * the engine's non-public event methods through reflection. FlowMap creates the objects of a map,
 * wires them into PopupManager and LevelManager while those are switched off, and keeps references
 * that tests read and change.
 */
using System.Reflection;

namespace Game.Tests.Flow;

/// <summary>Scenes made in code for the level-flow tests, and a scene source whose progress the test drives.</summary>
internal sealed class CodeSceneSource : ISceneSource
{
    /// <summary>
    /// Build callbacks by scene name. A name found here loads normally, even if it was also added
    /// as broken, because Prepare looks at this table alone.
    /// </summary>
    private readonly Dictionary<string, Action<Scene>> _builders = new();
    /// <summary>
    /// While null, loads run through. When set, Prepare waits on it, which lets a test look at a
    /// load halfway; the test has to open it again.
    /// </summary>
    public ManualResetEventSlim? Gate;
    /// <summary>
    /// The reporter passed to the latest Prepare call. It stays set after that load, so a test that
    /// waits for a new one must clear it first.
    /// </summary>
    public IProgress<float>? LastProgress;

    /// <summary>
    /// Adding a name again replaces its callback, and leaving out the callback gives an empty
    /// scene. Returns the source itself so that calls can be chained.
    /// </summary>
    public CodeSceneSource Add(string name, Action<Scene>? build = null)
    {
        _builders[name] = build ?? (_ => { });
        return this;
    }

    /// <summary>
    /// These names pass Exists but have no callback, so Prepare throws for them. That differs from
    /// an unknown name, which Exists already turns down.
    /// </summary>
    private readonly HashSet<string> _broken = new();

    /// <summary>A scene that exists but fails to load (a content mistake found while preparing it).</summary>
    public CodeSceneSource AddBroken(string name)
    {
        _broken.Add(name);
        return this;
    }

    public bool Exists(string sceneName) => _builders.ContainsKey(sceneName) || _broken.Contains(sceneName);

    public PreparedScene Prepare(string sceneName, IProgress<float> progress, CancellationToken cancel)
    {
        if (!_builders.TryGetValue(sceneName, out var build)) throw new InvalidOperationException($"no scene '{sceneName}'");
        // Published before the wait, so a test can report progress while the load is still held at
        // the gate.
        LastProgress = progress;
        // The wait ends after ten seconds even if nobody opens the gate, so a failed test cannot
        // block the loading thread for good.
        Gate?.Wait(TimeSpan.FromSeconds(10));
        return new Prepared(sceneName, build);
    }

    /// <summary>
    /// Carries the callback along; the scene's objects are created when Build runs, not during the
    /// preparation.
    /// </summary>
    private sealed class Prepared(string name, Action<Scene> build) : PreparedScene(name)
    {
        public override void Build(Scene scene) => build(scene);
    }
}

internal static class FlowKit
{
    /// <summary>Runs frames until the condition holds (at most maxFrames); the worker thread may need a moment.</summary>
    public static bool TickUntil(EngineLoop loop, Func<bool> condition, float dt = 0.02f, int maxFrames = 500)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            loop.Tick(dt);
            // Loading goes on outside the loop, so a short sleep gives it real time; otherwise the
            // frames could run out before the load is ready.
            if (!condition()) Thread.Sleep(1);
        }
        return condition();
    }

    public static void TickSeconds(EngineLoop loop, float seconds, float dt = 0.02f)
    {
        // Rounds instead of cutting off, because the float quotient can fall just below a whole
        // number: 1.96 / 0.02 must give 98 ticks, not 97.
        var n = (int)Math.Round(seconds / dt);
        for (var i = 0; i < n; i++) loop.Tick(dt);
    }

    /// <summary>
    /// Looked up by name, so renaming the engine method still compiles and shows up as a null
    /// reference when a test delivers an event.
    /// </summary>
    private static readonly MethodInfo TriggerEnterMethod =
        typeof(Component).GetMethod("InvokeTriggerEnter", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo ContactBeginMethod =
        typeof(Component).GetMethod("InvokeContactBegin", BindingFlags.Instance | BindingFlags.NonPublic)!;
    /// <summary>
    /// Single demands exactly one non-public constructor, and the argument list in ContactBegin has
    /// to match its order and types.
    /// </summary>
    private static readonly ConstructorInfo ContactCtor =
        typeof(Contact).GetConstructors(BindingFlags.Instance | BindingFlags.NonPublic).Single();

    /// <summary>Delivers a trigger enter as the physics world would.</summary>
    public static void TriggerEnter(Component c, Collider other) => TriggerEnterMethod.Invoke(c, new object[] { other });

    /// <summary>Delivers a contact begin as the physics world would.</summary>
    public static void ContactBegin(Component c, Collider self, Collider other) =>
        ContactBeginMethod.Invoke(c, new object[] { ContactCtor.Invoke(new object[] { self, other, Vector2.Zero, Vector2.UnitY, Vector2.Zero }) });
}

/// <summary>A map built in code with every piece the level flow talks to.</summary>
internal sealed class FlowMap
{
    public LevelManager Level = null!;
    public PopupManager Popups = null!;
    public PlayerStatusController Status = null!;
    public PlayerMovement Movement = null!;
    public Joystick Stick = null!;
    public SceneObject Canvas = null!, Bars = null!, Black = null!, Loading = null!;
    public BlackBars BarsComp = null!;
    public BlackScreen BlackComp = null!;
    public UiImage BlackImage = null!;
    public SceneObject GameOver = null!, MapEndDisplay = null!, Pause = null!, Reward = null!, FillAll = null!;
    public SceneObject Camera = null!;
    public SceneObject Start = null!;
    public CanvasGroup Elements = null!;
    public DamageCanvasFading Damage = null!;
    public UiSlider Slider = null!;
    public UiText Progress = null!;
    public UiImage AudioButton = null!;
    public Sprite AudioOn = SpriteLibrary.Get("ui/audio_on"), AudioOff = SpriteLibrary.Get("ui/audio_off");

    public static FlowMap Build(Scene scene) => new FlowMap().Make();

    /// <summary>
    /// Switches the object off before the caller adds any component, so its components are put on
    /// an object that is already inactive.
    /// </summary>
    private static SceneObject Hidden(string name, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.SetActive(false);
        return o;
    }

    private FlowMap Make()
    {
        Camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Camera.AddComponent<Camera>();

        var stickObj = new SceneObject("Stick");
        Stick = stickObj.AddComponent<Joystick>();
        Stick.canvasGroupSteuerelemente = stickObj.AddComponent<CanvasGroup>();

        var player = new SceneObject("Player") { Tag = "Player" };
        // Far from the start point at (2, 1, 0), so a test can tell by position whether a respawn
        // has moved the player.
        player.Transform.Position = new Vector3(40, 3, 0);
        Status = player.AddComponent<PlayerStatusController>();
        Movement = player.AddComponent<PlayerMovement>();

        Start = new SceneObject("Start");
        Start.Transform.Position = new Vector3(2, 1, 0);

        var ui = new SceneObject("MapCanvas");
        ui.AddComponent<Canvas>();
        var elements = new SceneObject("Displayelemente", ui.Transform);
        Elements = elements.AddComponent<CanvasGroup>();
        var mute = new SceneObject("MuteButton", elements.Transform);
        AudioButton = mute.AddComponent<UiImage>();
        AudioButton.Sprite = AudioOn;

        GameOver = Hidden("NoMoreBandanasDisplay", ui.Transform);
        MapEndDisplay = Hidden("MapEndDisplay", ui.Transform);
        Pause = Hidden("PauseDisplay", ui.Transform);
        FillAll = Hidden("FillAllDisplay", ui.Transform);
        Reward = Hidden("RewardPopup", ui.Transform);
        var damage = Hidden("DamageCorner", ui.Transform);
        damage.AddComponent<CanvasGroup>();
        Damage = damage.AddComponent<DamageCanvasFading>();
        var rewardImg = new SceneObject("Img", Reward.Transform).AddComponent<UiImage>();
        var rewardText = new SceneObject("Text", Reward.Transform).AddComponent<UiText>();

        Canvas = Hidden("CanvasLoadScreen");
        Canvas.AddComponent<Canvas>();
        Bars = Hidden("BlackBars", Canvas.Transform);
        Bars.AddComponent<AnimationPlayer>();
        BarsComp = Bars.AddComponent<BlackBars>();
        // Bars and black screen share this one canvas, and both are its children, so neither can
        // be seen while it is off.
        BarsComp.LadeScreenCanvas = Canvas;
        Black = Hidden("BlackScreen", Canvas.Transform);
        BlackImage = Black.AddComponent<UiImage>();
        BlackImage.Color = Color.Black;
        BlackComp = Black.AddComponent<BlackScreen>();
        BlackComp.LadeScreenCanvas = Canvas;
        Loading = Hidden("LoadingScreen", Canvas.Transform);
        var sliderObj = new SceneObject("Slider", Loading.Transform);
        Slider = sliderObj.AddComponent<UiSlider>();
        Progress = new SceneObject("Percent", Loading.Transform).AddComponent<UiText>();

        var managers = new SceneObject("Managers");
        // Kept off until every field below is assigned. Managers that woke up earlier could run
        // their start-up with references still null.
        managers.SetActive(false);
        Popups = managers.AddComponent<PopupManager>();
        Popups.NoMoreBandanasDisplay = GameOver;
        Popups.MapEndDisplayObjekt = MapEndDisplay;
        Popups.PauseDisplayObjekt = Pause;
        Popups.FillAllValuesConfirmDisplay = FillAll;
        Popups.CanvesLoadScreen = Canvas;
        Popups.BlackBars = Bars;
        Popups.BlackScreen = Black;
        Popups.LoadingScreen = Loading;
        Popups.TreasureRewardDisplay = Reward;
        Popups.RewardPopupImg = rewardImg;
        Popups.RewardText = rewardText;
        // The order counts: the template test expects the same six names in the same sequence.
        Popups.ImgResources = new[] { "XP", "Neckerchief", "EnergieFlash", "Ammunition", "Arrow", "CoinsImg" }
            .Select(n => (Sprite?)SpriteLibrary.Get("ui/rewards#" + n)).ToArray();
        Level = managers.AddComponent<LevelManager>();
        // The empty slot comes first on purpose of the check: initialization has to step over it
        // and still reach the hidden damage display.
        Level.sceneObjectsToInitialize = new SceneObject?[] { null, Damage.Object };
        Level.slider = Slider;
        Level.ProgrossText = Progress;
        Level.Displayelemente = Elements;
        Level.AudioButton = AudioButton;
        Level.AudioOn = AudioOn;
        Level.AudioOff = AudioOff;
        // Without another checkpoint a respawn leads to Start. NextMap and the EP requirement keep
        // LevelManager's own values until a test sets them.
        Level.CurrentCheckpoint = Start.Transform;
        managers.SetActive(true);
        return this;
    }
}
