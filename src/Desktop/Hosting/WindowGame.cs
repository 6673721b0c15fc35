using System.Diagnostics;
using BandanaTrail.Desktop.Art;
using BandanaTrail.Desktop.Audio;
using BandanaTrail.Desktop.Controls;
using BandanaTrail.Desktop.Graphics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace BandanaTrail.Desktop.Hosting;

/// <summary>
/// The game window: one engine frame per MonoGame update (input first, then the engine), the captured
/// frame drawn letterboxed in MonoGame's draw.
/// </summary>
internal sealed class WindowGame : Game
{
    public const string Title = "Bandana Trail";

    private readonly Options _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly GameSession _session;
    private readonly SnapshotRenderer _capture = new();
    private readonly InputMapper _input = new();
    private readonly Stopwatch _clock = new();
    private readonly Stopwatch _sinceStart;
    private TextureStore? _textures;
    private SceneRenderer? _renderer;
    private MonoGameAudioBackend? _audio;
    private FrameCap? _cap;
    private long _drawn;
    private bool _started;
    private bool _waitNoted;
    private Task<ArtImage?>? _icon;
    private byte[]? _shot;

    public WindowGame(Options options, GameSession session, Stopwatch sinceStart)
    {
        _options = options;
        _capture.ShowOutlines = options.Outlines;
        _session = session;
        _sinceStart = sinceStart;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowWidth ?? 1280,
            PreferredBackBufferHeight = options.WindowHeight ?? 720,
            SynchronizeWithVerticalRetrace = options.BenchSprites is null,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
            IsFullScreen = GameSettings.Current.FullScreen,
        };
        // The renderer switches between the window and its light map within a frame; keep the window's pixels.
        _graphics.PreparingDeviceSettings += (_, e) =>
            e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = Title;
        session.Loop.Renderer = _capture;
        _icon = WindowIcon.PrepareAsync(ContentPaths.Combine(Path.Combine("art", "ui", "icon.svg")), session.Art?.Cache);
    }

    public int ExitCode { get; private set; }

    /// <summary>Milliseconds from process start to the first drawn frame of the scene.</summary>
    public double FirstFrameMs { get; private set; } = -1;

    public FrameTimer? Timer { get; set; }

    private void T(string what)
    {
        if (Environment.GetEnvironmentVariable("BANDANA_TRAIL_TIMING") == "2") Console.WriteLine($"{_sinceStart.Elapsed.TotalMilliseconds,7:0} ms  {what}");
    }

    protected override void Initialize()
    {
        T("window created");
        _audio = new MonoGameAudioBackend(new SilentAudioBackend());
        T("audio ready");
        AudioOutput.Backend = _audio;
        TouchPanel.EnableMouseTouchPoint = false;
        if (!MouseButtonWatch.TryInstall()) Log.Info("mouse button events not available; clicks shorter than a frame may be missed");
        MouseButtonWatch.KeepFingersOffTheMouse();
        // The drawing benchmark measures unpaced frames; everything else runs at most at the display's rate.
        if (_options.BenchSprites is null)
        {
            var hz = DisplayRate.Of(Window.Handle);
            _cap = new FrameCap(hz, vsync: _graphics.SynchronizeWithVerticalRetrace);
            T($"frame cap at {hz} Hz where vsync does not pace");
        }
        base.Initialize();
    }

    protected override void LoadContent()
    {
        T("load content");
        _textures = new TextureStore(GraphicsDevice, _session.Art ?? throw new InvalidOperationException("the window needs an art store"));
        _renderer = new SceneRenderer(GraphicsDevice, _textures, ContentPaths.Combine("fonts"));
        _watch = new ContentWatch(ContentPaths.Root, _options.Watch, _session.Art);
    }

    private ContentWatch? _watch;

    private Letterbox CurrentLetterbox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return new Letterbox(pp.BackBufferWidth, pp.BackBufferHeight, UiLayout.ScreenSize);
    }

    protected override void Update(GameTime gameTime)
    {
        _cap?.Wait();
        if (_icon is { IsCompleted: true })
        {
            if (_icon.Result is { } icon) WindowIcon.Apply(Window.Handle, icon);
            _icon = null;
        }
        if (!_started)
        {
            // The first scene was prepared while the window opened; wait for it without blocking the window.
            switch (_session.PollStart())
            {
                case StartState.Loading:
                    if (!_waitNoted)
                    {
                        _waitNoted = true;
                        T("waiting for the scene");
                        // A long preparation (cold art cache, a big map) leaves the main thread idle: compile the
                        // drawing paths meanwhile instead of in the first frame.
                        _renderer?.WarmUp();
                        T("renderer warmed up");
                    }
                    MouseButtonWatch.Take(); // clicks on a window that shows nothing yet go nowhere
                    Thread.Sleep(1);
                    SuppressDraw();
                    return;
                case StartState.Failed:
                    if (ExitCode == 0) Console.Error.WriteLine($"error: {_session.StartError}");
                    ExitCode = 1;
                    SuppressDraw();
                    Exit();
                    return;
            }
            _started = true;
            T("scene active");
            _textures!.UploadPending();
            T("textures uploaded");
            _clock.Restart();
        }

        var box = CurrentLetterbox();
        // Devices are read even while replaying, for the window's own keys; the replay then replaces the game input.
        var commands = _input.Update(Keyboard.GetState(), GamePad.GetState(PlayerIndex.One), Mouse.GetState(), TouchPanel.GetState(), box, IsActive,
            MouseButtonWatch.Take());
        if (commands.ToggleFullscreen)
        {
            // The key and the settings' switch are one setting.
            GameSettings.Current.FullScreen = !GameSettings.Current.FullScreen;
            GameSettings.NotifyChanged();
            GameSettings.Current.Save(GameSettings.DefaultPath);
        }
        if (commands.ToggleOutlines) _capture.ShowOutlines = !_capture.ShowOutlines;
        _watch?.Poll(commands.Reload, _session, () =>
        {
            _textures!.ForgetWrapped();
            _textures.UploadPending();
        });
        if (_renderer is not null) _renderer.Notice = _watch?.Notice;

        var dt = _options.FixedStep ? Clock.NominalFrameTime : (float)_clock.Elapsed.TotalSeconds;
        _clock.Restart();
        Timer?.BeginUpdate();
        _session.Frame(dt);
        Timer?.EndUpdate();
        if (_graphics.IsFullScreen != GameSettings.Current.FullScreen) _graphics.ToggleFullScreen();
        if (_session.QuitRequested || (_session.ReplayFinished && _options.Frames is null)) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var snap = _capture.Snapshot;
        if (!_started || !snap.Valid || _renderer is null) return;
        Timer?.BeginDraw();
        var box = CurrentLetterbox();
        _renderer.Render(snap, box);
        Timer?.EndDraw(_renderer.LastDrawCalls);
        _drawn++;
        if (FirstFrameMs < 0)
        {
            FirstFrameMs = _sinceStart.Elapsed.TotalMilliseconds;
            T("first frame drawn");
        }
        var last = _options.Frames is { } n && _drawn >= n;
        // Without --frames the last frame is the one before the window closes: keep every frame's picture.
        if (_options.Screenshot is not null && (last || _options.Frames is null)) _shot = Capture(box);
        base.Draw(gameTime);
        if (last) Exit();
    }

    private byte[] Capture(Letterbox box)
    {
        var data = new byte[box.WindowWidth * box.WindowHeight * 4];
        GraphicsDevice.GetBackBufferData(data);
        // The window has no transparency: store every pixel opaque.
        for (var i = 3; i < data.Length; i += 4) data[i] = 255;
        return data;
    }

    /// <summary>After the window closed: write the screenshot if one was taken.</summary>
    public void WriteScreenshot()
    {
        if (_options.Screenshot is null || ExitCode != 0) return;
        if (_shot is null)
        {
            Console.Error.WriteLine("error: no frame was drawn, so no screenshot was written");
            if (ExitCode == 0) ExitCode = 1;
            return;
        }
        var pp = GraphicsDevice.PresentationParameters;
        Screenshot.WritePng(_options.Screenshot, pp.BackBufferWidth, pp.BackBufferHeight, _shot);
    }

    protected override void UnloadContent()
    {
        _watch?.Dispose();
        _renderer?.Dispose();
        _textures?.Dispose();
        _audio?.Dispose();
        AudioOutput.Backend = new SilentAudioBackend();
        base.UnloadContent();
    }
}
