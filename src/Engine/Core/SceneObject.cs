namespace BandanaTrail.Engine.Core;

/// <summary>A node of the scene: name, tag, layer, activation, a transform and its components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _everActive;
    private string _tag = "Untagged";

    /// <summary>Creates an object in the active scene (at the root, or under parent), active at once.</summary>
    public SceneObject(string name, Transform? parent = null) : this(name, Core.Scene.ActiveOrThrow, parent, built: true)
    {
    }

    internal SceneObject(string name, Scene scene, Transform? parent, bool built)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        IsBuilt = built;
        scene.AddObject(this);
        if (parent is not null) Transform.SetParent(parent, keepWorld: false);
        if (built) RefreshActivation();
    }

    private string _name = "";

    public string Name
    {
        get => _name;
        set
        {
            _name = value;
            PrintPart?.Changed();
        }
    }

    /// <summary>The replay fingerprint's share for this object, made again when its state, name or place changes.</summary>
    internal Hosting.FingerprintPart? PrintPart;

    /// <summary>Set by loaders: a name for draws that stays while the map around the object changes (a map object's id).</summary>
    internal string? StableName;

    private RandomStream? _random;

    /// <summary>
    /// This object's own random draws, seeded from the run's seed and <see cref="StablePath"/>, so content added
    /// elsewhere leaves them alone.
    /// </summary>
    public RandomStream Random => _random ??= SceneOrThrow.StreamFor(StablePath);

    /// <summary>The object's path from the scene root; same-named siblings are told apart by their order ("Coin[1]").</summary>
    public string StablePath
    {
        get
        {
            var segment = StableName ?? SegmentName();
            return Transform.Parent is { } parent ? $"{parent.Object.StablePath}/{segment}" : segment;
        }
    }

    private string SegmentName()
    {
        var earlier = 0;
        if (Transform.Parent is { } parent)
        {
            foreach (var sibling in parent.Children)
            {
                if (sibling.Object == this) break;
                if (sibling.Object.StableName is null && sibling.Object.Name == Name) earlier++;
            }
        }
        else if (Scene is not null)
        {
            foreach (var o in Scene.Objects)
            {
                if (o == this) break;
                if (o.Transform.Parent is null && o.StableName is null && o.Name == Name) earlier++;
            }
        }
        return earlier == 0 ? Name : $"{Name}[{earlier}]";
    }

    public Transform Transform { get; }

    /// <summary>The scene that owns the object; null once destroyed.</summary>
    public Scene? Scene { get; private set; }

    internal Scene SceneOrThrow => Scene ?? throw new InvalidOperationException($"'{Name}' has been destroyed.");

    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            Scene?.RetagObject(this, _tag, value);
            _tag = value;
        }
    }

    /// <summary>Physics layer 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), $"layer {value} is not in 0..31");
            if (_layer == value) return;
            _layer = value;
            LayerChanges++;
            LayerChanged?.Invoke(this);
        }
    }

    private int _layer;

    internal event Action<SceneObject>? LayerChanged;

    /// <summary>Counts every object's layer change, so a physics world looks for them only after one.</summary>
    internal static int LayerChanges;

    public bool CompareTag(string tag) => _tag == tag;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    /// <summary>False while a loader is still assembling the object; no callbacks run before it is built.</summary>
    internal bool IsBuilt { get; private set; }

    internal bool DestroyPending;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Bumped whenever a component joins or leaves any object or an object changes parent, so an answer that
    /// depends on which components sit where in the tree (is this under a canvas?) can be kept until it moves.
    /// </summary>
    internal static int LayoutVersion;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        PrintPart?.Changed();
        RefreshActivation();
    }

    // ---- components ------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) =>
        AddComponent((Component)(Activator.CreateInstance(type)
                                 ?? throw new InvalidOperationException($"cannot create {type.Name}")));

    /// <summary>Adds a component made elsewhere (loaders set its editor values first).</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' has been destroyed.");
        if (component.Object is not null) throw new InvalidOperationException("the component already belongs to an object");
        component.Object = this;
        _components.Add(component);
        LayoutVersion++;
        Scene?.ComponentAdded(component);
        if (IsBuilt && _activeInHierarchy) ActivateComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>This object first, then its children depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(into);
        foreach (var child in Transform.Children) child.Object.GetComponentsInChildren(into, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- destruction -----------------------------------------------------------------------------

    /// <summary>Removes the object and its subtree at the end of the frame, or after delay scaled seconds.</summary>
    public void Destroy(float delay = 0f)
    {
        if (IsDestroyed || Scene is null) return;
        Scene.ScheduleDestroy(this, delay);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (_activeInHierarchy) NotifySubtreeLeaving();
        // Children go first so their OnDisable/OnDestroy see a live parent.
        for (var i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).Object.DestroyNow();
        if (_activeInHierarchy)
        {
            _activeInHierarchy = false;
            PrintPart?.Changed();
            var (copy, n) = CopyComponents();
            for (var i = 0; i < n; i++) DeactivateComponent(copy[i]);
            GiveBack(copy, n);
        }
        var (all, count) = CopyComponents();
        for (var i = 0; i < count; i++)
        {
            var c = all[i];
            if (c.Created) SafeCall(c, static x => x.InvokeOnDestroy());
            c.IsDestroyed = true;
            Scene?.ComponentRemoved(c);
        }
        GiveBack(all, count);
        LayoutVersion++;
        IsDestroyed = true;
        Transform.Parent?.DetachChild(Transform);
        Scene?.RemoveObject(this);
        Scene = null;
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (_activeInHierarchy && c.Enabled) DeactivateComponent(c);
        if (c.Created) SafeCall(c, static x => x.InvokeOnDestroy());
        c.IsDestroyed = true;
        _components.Remove(c);
        LayoutVersion++;
        Scene?.ComponentRemoved(c);
    }

    // ---- activation ------------------------------------------------------------------------------

    /// <summary>Called by loaders when the whole tree is assembled: callbacks may run from now on.</summary>
    internal void MarkBuilt()
    {
        IsBuilt = true;
        foreach (var child in Transform.Children) child.Object.MarkBuilt();
    }

    internal void OnParentChanged() => RefreshActivation();

    internal void RefreshActivation()
    {
        if (IsDestroyed || !IsBuilt) return;
        var parentActive = Transform.Parent is null || Transform.Parent.Object._activeInHierarchy;
        var now = _activeSelf && parentActive;
        if (now == _activeInHierarchy)
        {
            return;
        }
        _activeInHierarchy = now;
        PrintPart?.Changed();
        if (now)
        {
            var first = !_everActive;
            _everActive = true;
            // Creation first for every component of the object, then enable, as loaders expect.
            for (var i = 0; i < _components.Count; i++)
            {
                var c = _components[i];
                if (!c.Created && !c.IsDestroyed)
                {
                    c.Created = true;
                    SafeCall(c, static x => x.InvokeOnCreate());
                }
            }
            _ = first;
            for (var i = 0; i < _components.Count; i++)
            {
                var c = _components[i];
                if (c.Enabled && !c.IsDestroyed && _activeInHierarchy) EnableComponent(c);
            }
            for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Object.RefreshActivation();
        }
        else
        {
            NotifySubtreeLeaving();
            for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Object.RefreshActivation();
            for (var i = 0; i < _components.Count; i++) DeactivateComponent(_components[i]);
        }
    }

    private void NotifySubtreeLeaving()
    {
        var (copy, n) = CopyComponents();
        for (var i = 0; i < n; i++)
        {
            var c = copy[i];
            if (c.Created && c.Enabled && !c.IsDestroyed) SafeCall(c, static x => x.InvokeOnSubtreeLeaving());
        }
        GiveBack(copy, n);
    }

    // Callbacks may add or remove components while the object's are walked: they walk a copy, from a pool, so
    // switching objects off and destroying them makes no garbage.
    private (Component[] Copy, int Count) CopyComponents()
    {
        var n = _components.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        _components.CopyTo(copy);
        return (copy, n);
    }

    private static void GiveBack(Component[] copy, int n)
    {
        Array.Clear(copy, 0, n);
        System.Buffers.ArrayPool<Component>.Shared.Return(copy);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!IsBuilt || !_activeInHierarchy || c.IsDestroyed) return;
        if (c.Enabled)
        {
            if (!c.Created)
            {
                c.Created = true;
                SafeCall(c, static x => x.InvokeOnCreate());
            }
            EnableComponent(c);
        }
        else
        {
            Scene?.Unregister(c);
            SafeCall(c, static x => x.InvokeOnDisable());
        }
    }

    private void ActivateComponent(Component c)
    {
        if (!c.Created)
        {
            c.Created = true;
            SafeCall(c, static x => x.InvokeOnCreate());
        }
        if (c.Enabled && _activeInHierarchy && !c.IsDestroyed) EnableComponent(c);
    }

    private void EnableComponent(Component c)
    {
        if (c.Registered) return;
        Scene?.Register(c);
        SafeCall(c, static x => x.InvokeOnEnable());
    }

    private void DeactivateComponent(Component c)
    {
        // Routines belong to the object's activity, not to the component's enabled flag.
        c.StopAllRoutines();
        if (!c.Registered) return;
        Scene?.Unregister(c);
        SafeCall(c, static x => x.InvokeOnDisable());
    }

    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene) return;
        Scene?.RemoveObject(this);
        Scene = scene;
        scene.AddObject(this);
    }

    internal static void SafeCall(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Core.Scene.ReportException(c, e);
        }
    }

    public override string ToString() => Name;
}
