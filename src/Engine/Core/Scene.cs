using System.Numerics;

namespace BandanaTrail.Engine.Core;

/// <summary>The loaded scene: owns every object, the callback lists, the routines and the physics world.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = new();
    private readonly Dictionary<string, List<SceneObject>> _byTag = new();

    // Callback lists hold only components that override the callback; null slots are compacted later.
    internal readonly CallbackList Updates = new();
    internal readonly CallbackList LateUpdates = new();
    internal readonly CallbackList PhysicsSteps = new();
    internal readonly List<Component> PendingFirstFrame = new();
    // The first frames being run now (kept, so a frame that starts components makes no list).
    internal readonly List<Component> FirstFrameBatch = new();
    internal readonly Scheduler Scheduler = new();

    private readonly List<(double at, SceneObject? obj, Component? comp)> _delayedDestroy = new();
    private readonly List<SceneObject> _destroyNow = new();
    private bool _unloading;
    private readonly List<Component> _destroyComponentsNow = new();

    public Scene(string name)
    {
        Name = name;
        Physics = new PhysicsWorld(this);
    }

    /// <summary>The scene the loop runs; new objects land here.</summary>
    public static Scene? Active { get; internal set; }

    internal static Scene ActiveOrThrow => Active ?? throw new InvalidOperationException("no scene is active");

    public string Name { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>The area the level spans (a map's size), null when the scene does not say.</summary>
    public Bounds? WorldBounds { get; set; }

    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Raised for every component added to an object of this scene (renderers, UI and physics index themselves).</summary>
    internal event Action<Component>? ComponentAddedEvent;
    internal event Action<Component>? ComponentRemovedEvent;

    // ---- lookup ----------------------------------------------------------------------------------

    public SceneObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list)
            if (o.ActiveInHierarchy) return o;
        return null;
    }

    public IReadOnlyList<SceneObject> FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        FindAllWithTag(tag, found);
        return found;
    }

    /// <summary>Adds every active object with this tag to the list (which is not cleared), allocating nothing.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return;
        foreach (var o in list)
            if (o.ActiveInHierarchy) into.Add(o);
    }

    /// <summary>Every object with this tag, active or not, as the scene keeps them (not to be changed while walked).</summary>
    internal IReadOnlyList<SceneObject> TaggedObjects(string tag) =>
        _byTag.TryGetValue(tag, out var list) ? list : Array.Empty<SceneObject>();

    /// <summary>The first object with this name, active or not.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
            if (o.Name == name) return o;
        return null;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var o in _objects)
            if (includeInactive || o.ActiveInHierarchy) o.GetComponents(result);
        return result;
    }

    // ---- creation --------------------------------------------------------------------------------

    /// <summary>Makes an object whose callbacks wait until <see cref="Spawn"/> (used by loaders and templates).</summary>
    public SceneObject CreateUnbuilt(string name, Transform? parent) => new(name, this, parent, built: false);

    /// <summary>Finishes an unbuilt tree: from now on it takes part in the frame, starting with on creation.</summary>
    public void Spawn(SceneObject root)
    {
        root.MarkBuilt();
        root.RefreshActivation();
    }

    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var obj = template.Build(this);
        if (parent is not null) obj.Transform.SetParent(parent, keepWorld: false);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        Spawn(obj);
        return obj;
    }

    // ---- bookkeeping -----------------------------------------------------------------------------

    private readonly Dictionary<string, int> _streamPaths = new();

    /// <summary>A fresh stream for the object at path; a path asked for again (a respawned clone) gets the next one.</summary>
    internal RandomStream StreamFor(string path)
    {
        _streamPaths.TryGetValue(path, out var earlier);
        _streamPaths[path] = earlier + 1;
        return RandomStream.ForObject(Rng.RunSeed, Name, earlier == 0 ? path : $"{path}#{earlier}");
    }

    /// <summary>Bumped whenever an object joins or leaves <see cref="Objects"/>.</summary>
    internal int ObjectsVersion { get; private set; }

    internal void AddObject(SceneObject o)
    {
        ObjectsVersion++;
        _objects.Add(o);
        IndexTag(o, o.Tag);
    }

    internal void RemoveObject(SceneObject o)
    {
        if (_unloading) return; // the lists are dropped whole at the end
        ObjectsVersion++;
        ListRemoval.RemoveFromEnd(_objects, o);
        if (_byTag.TryGetValue(o.Tag, out var list)) list.Remove(o);
    }

    internal void RetagObject(SceneObject o, string oldTag, string newTag)
    {
        if (_byTag.TryGetValue(oldTag, out var list)) list.Remove(o);
        IndexTag(o, newTag);
    }

    private void IndexTag(SceneObject o, string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<SceneObject>();
        list.Add(o);
    }

    internal void ComponentAdded(Component c) => ComponentAddedEvent?.Invoke(c);

    internal void ComponentRemoved(Component c)
    {
        Unregister(c);
        ComponentRemovedEvent?.Invoke(c);
    }

    internal void Register(Component c)
    {
        if (c.Registered) return;
        c.Registered = true;
        var set = c.Callbacks;
        if (!c.Started) PendingFirstFrame.Add(c);
        else AddToLists(c);
        _ = set;
    }

    internal void AddToLists(Component c)
    {
        var set = c.Callbacks;
        if ((set & CallbackSet.FrameUpdate) != 0) Updates.Add(c);
        if ((set & CallbackSet.LateFrameUpdate) != 0) LateUpdates.Add(c, CallbackSetCache.LateOrder(c.GetType()));
        if ((set & CallbackSet.PhysicsStep) != 0) PhysicsSteps.Add(c);
    }

    internal void Unregister(Component c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        if (_unloading) return;
        Updates.Remove(c);
        LateUpdates.Remove(c);
        PhysicsSteps.Remove(c);
        PendingFirstFrame.Remove(c);
    }

    internal void ScheduleDestroy(SceneObject o, float delay)
    {
        if (delay <= 0)
        {
            if (!o.DestroyPending)
            {
                o.DestroyPending = true;
                _destroyNow.Add(o);
            }
        }
        else _delayedDestroy.Add((Clock.Time + delay, o, null));
    }

    internal void ScheduleDestroy(Component c, float delay)
    {
        if (delay <= 0) _destroyComponentsNow.Add(c);
        else _delayedDestroy.Add((Clock.Time + delay, null, c));
    }

    /// <summary>End of frame: destroy what was asked for and what is due.</summary>
    internal void FlushDestroyed()
    {
        for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (at, o, c) = _delayedDestroy[i];
            if (Clock.Time + 1e-9 < at) continue;
            _delayedDestroy.RemoveAt(i);
            if (o is not null) ScheduleDestroy(o, 0);
            if (c is not null) _destroyComponentsNow.Add(c);
        }
        if (_destroyComponentsNow.Count > 0)
        {
            var n = _destroyComponentsNow.Count;
            var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
            _destroyComponentsNow.CopyTo(copy);
            for (var i = 0; i < n; i++)
            {
                var c = copy[i];
                if (!c.IsDestroyed && c.Object is not null) c.Object.DestroyComponentNow(c);
            }
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(copy);
            _destroyComponentsNow.Clear();
        }
        while (_destroyNow.Count > 0)
        {
            // A batch from a pool: what these destroy in turn comes in the next round.
            var n = _destroyNow.Count;
            var batch = System.Buffers.ArrayPool<SceneObject>.Shared.Rent(n);
            _destroyNow.CopyTo(batch);
            _destroyNow.Clear();
            for (var i = 0; i < n; i++) batch[i].DestroyNow();
            Array.Clear(batch, 0, n);
            System.Buffers.ArrayPool<SceneObject>.Shared.Return(batch);
        }
    }

    /// <summary>Tears the scene down (a scene change): every object is destroyed.</summary>
    internal void Unload()
    {
        Scheduler.Clear();
        // Removing objects one by one from the scene's lists would cost the square of their number.
        _unloading = true;
        foreach (var o in _objects.Where(o => o.Transform.Parent is null).ToArray()) o.DestroyNow();
        _objects.Clear();
        ObjectsVersion++;
        Updates.Clear();
        LateUpdates.Clear();
        PhysicsSteps.Clear();
        PendingFirstFrame.Clear();
        _byTag.Clear();
        _delayedDestroy.Clear();
        Physics.Dispose();
        UI.EventRouter.Forget(this);
    }

    // ---- errors ----------------------------------------------------------------------------------

    /// <summary>A component threw: log it with its object and type; the frame goes on.</summary>
    public static void ReportException(Component c, Exception e) =>
        Log.Error($"{c.GetType().Name} on '{c.Object?.Name ?? "?"}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public override string ToString() => $"scene '{Name}'";
}
