namespace BandanaTrail.Engine.Core;

/// <summary>
/// Runs one scene frame by frame in the fixed order the game relies on: physics steps, first frames and
/// updates, routines, late updates, drawing, end-of-frame waits, destruction.
/// </summary>
public sealed class EngineLoop
{
    public const float MaxFrameTime = 0.1f;
    private double _accumulator;

    public EngineLoop()
    {
        Clock.Reset();
        Input.Reset();
        // A new loop is a new run: no button keeps the keyboard focus from the last one.
        UI.UiFocus.Clear();
        // Content scenes set their project's gravity when they start; anything else gets the engine's own.
        Physics.ResetNewWorldSettings();
    }

    public Scene? Scene { get; private set; }

    /// <summary>Draws the frame; null when headless.</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Scene loading (set by the content layer); see <see cref="SceneLoader"/>.</summary>
    public SceneLoader? Loader
    {
        get => _loader;
        set
        {
            _loader = value;
            if (value is not null) value.Loop = this;
            Scenes.Loader = value;
        }
    }

    private SceneLoader? _loader;

    /// <summary>Makes a fresh, empty scene the active one, tearing down the current one.</summary>
    public Scene NewScene(string name)
    {
        Scene?.Unload();
        Scene = new Scene(name);
        Scene.Active = Scene;
        _accumulator = 0;
        return Scene;
    }

    /// <summary>
    /// Tears the current scene down and leaves none active (a host that is done): every object is destroyed,
    /// so the engine's registries (canvases, focus, singletons) let go of it.
    /// </summary>
    public void Unload()
    {
        if (Scene is not { } scene) return;
        scene.Unload();
        if (Scene.Active == scene) Scene.Active = null;
        Scene = null;
    }

    /// <summary>Runs one frame of the given real length in seconds.</summary>
    public void Tick(float realDt)
    {
        if (realDt < 0) realDt = 0;
        if (realDt > MaxFrameTime) realDt = MaxFrameTime;
        Clock.FrameCount++;
        Clock.RealFrameTime = realDt;
        Clock.RealTime += realDt;
        var scaled = realDt * Clock.TimeScale;
        Clock.FrameTime = scaled;

        Loader?.PumpMainThread(this);
        var scene = Scene;
        if (scene is null) return;
        Scene.Active = scene;

        // Pointers first, so a press this frame is seen by this frame's updates.
        UI.EventRouter.Dispatch(scene);

        // 1-2. Physics at its fixed rate on scaled time.
        if (Clock.TimeScale > 0)
        {
            _accumulator += scaled;
            var step = Clock.FixedStep;
            var guard = 0;
            while (_accumulator >= step - 1e-7 && guard++ < 8)
            {
                _accumulator -= step;
                RunPhysicsStep(scene, step);
            }
            if (guard >= 8) _accumulator = 0; // spiral of death: drop the backlog
            scene.Physics.InterpolationAlpha = Math.Clamp((float)(_accumulator / step), 0f, 1f);
        }
        Clock.Time += scaled;
        Clock.FrameTime = scaled;

        // 3. First frames, then updates.
        RunFirstFrames(scene);
        var updates = scene.Updates;
        var n = updates.Count;
        for (var i = 0; i < n; i++)
        {
            var c = updates[i];
            if (c is null) continue;
            try
            {
                c.InvokeFrameUpdate();
            }
            catch (Exception e)
            {
                Scene.ReportException(c, e);
            }
        }

        // 4. Routines.
        scene.Scheduler.ResumeDue();

        // 5. Late updates (in their classes' order: the camera rig after what it follows, backdrops after
        // the rig), view tests, drawing, end-of-frame waits, destruction.
        var late = scene.LateUpdates;
        late.SortByOrder();
        n = late.Count;
        for (var i = 0; i < n; i++)
        {
            var c = late[i];
            if (c is null) continue;
            try
            {
                c.InvokeLateFrameUpdate();
            }
            catch (Exception e)
            {
                Scene.ReportException(c, e);
            }
        }
        Rendering.ViewTracker.Update(scene);
        Renderer?.Draw(scene);
        scene.Scheduler.ResumeEndOfFrame();
        scene.FlushDestroyed();
        scene.Updates.Compact();
        scene.LateUpdates.Compact();
        scene.PhysicsSteps.Compact();
        Input.EndFrame();
    }

    private static void RunFirstFrames(Scene scene)
    {
        var pending = scene.PendingFirstFrame;
        // First frames may enable further components; those wait for the next frame.
        var count = pending.Count;
        if (count == 0) return;
        var batch = scene.FirstFrameBatch;
        batch.AddRange(pending);
        pending.Clear();
        for (var i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            if (c.Started || !c.Registered || c.IsDestroyed) continue;
            c.Started = true;
            try
            {
                c.InvokeFirstFrame();
            }
            catch (Exception e)
            {
                Scene.ReportException(c, e);
            }
            if (c.Registered && !c.IsDestroyed) scene.AddToLists(c);
        }
        batch.Clear();
    }

    private static void RunPhysicsStep(Scene scene, float step)
    {
        Clock.InPhysicsStep = true;
        Clock.FrameTime = step;
        var list = scene.PhysicsSteps;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null) continue;
            try
            {
                c.InvokePhysicsStep();
            }
            catch (Exception e)
            {
                Scene.ReportException(c, e);
            }
        }
        scene.Physics.Step(step);
        scene.Physics.DispatchEvents();
        Clock.InPhysicsStep = false;
    }
}
