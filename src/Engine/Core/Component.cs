using System.Collections;
using System.Numerics;

namespace BandanaTrail.Engine.Core;

/// <summary>
/// One behaviour on a scene object. Override the callbacks you need; the engine only calls the ones a
/// class overrides. Public fields (and fields marked <see cref="EditorValueAttribute"/>) are editor values.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Created;       // OnCreate ran
    internal bool Started;       // FirstFrame ran
    internal bool Registered;    // in the scene's callback lists
    // The newest of the routines it runs; each links to the one started before it (no list to make).
    internal Routine? LastRoutine;
    internal CallbackSet Callbacks;

    protected Component() => Callbacks = CallbackSetCache.Get(GetType());

    /// <summary>The scene object this component sits on.</summary>
    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    public string Tag => Object.Tag;

    public bool IsDestroyed { get; internal set; }

    /// <summary>This object's own random draws (see <see cref="SceneObject.Random"/>); every draw of a component comes from here.</summary>
    protected RandomStream Rng => Object.Random;

    /// <summary>Switching it calls OnEnable / OnDisable when the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Object?.ComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Object is not null && Object.ActiveInHierarchy;

    // ---- callbacks -------------------------------------------------------------------------------

    /// <summary>Once, when the object first becomes active.</summary>
    protected virtual void OnCreate() { }

    protected virtual void OnEnable() { }

    protected virtual void OnDisable() { }

    /// <summary>Once, before the first frame update.</summary>
    protected virtual void FirstFrame() { }

    protected virtual void FrameUpdate() { }

    protected virtual void LateFrameUpdate() { }

    /// <summary>At every physics step, before the world step.</summary>
    protected virtual void PhysicsStep() { }

    protected virtual void TriggerEnter(Collider other) { }

    protected virtual void TriggerStay(Collider other) { }

    protected virtual void TriggerExit(Collider other) { }

    protected virtual void ContactBegin(Contact contact) { }

    protected virtual void ContactStay(Contact contact) { }

    protected virtual void ContactEnd(Contact contact) { }

    /// <summary>A renderer of this object has left the view of every camera.</summary>
    protected virtual void LeftView() { }

    protected virtual void OnDestroy() { }

    /// <summary>Just before this active object and its subtree are switched off or destroyed, children still on (a carrier hands its riders back here).</summary>
    protected virtual void OnSubtreeLeaving() { }


    // The engine calls the callbacks through these, so subclasses keep them protected.
    internal void InvokeOnCreate() => OnCreate();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeFirstFrame() => FirstFrame();
    internal void InvokeFrameUpdate() => FrameUpdate();
    internal void InvokeLateFrameUpdate() => LateFrameUpdate();
    internal void InvokePhysicsStep() => PhysicsStep();
    internal void InvokeLeftView() => LeftView();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnSubtreeLeaving() => OnSubtreeLeaving();
    internal void InvokeTriggerEnter(Collider other) => TriggerEnter(other);
    internal void InvokeTriggerStay(Collider other) => TriggerStay(other);
    internal void InvokeTriggerExit(Collider other) => TriggerExit(other);
    internal void InvokeContactBegin(Contact contact) => ContactBegin(contact);
    internal void InvokeContactStay(Contact contact) => ContactStay(contact);
    internal void InvokeContactEnd(Contact contact) => ContactEnd(contact);

    // ---- helpers ---------------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        Object.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    /// <summary>Starts a timed routine; it runs up to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => Object.SceneOrThrow.Scheduler.Start(this, routine);

    /// <summary>
    /// Starts a timed routine nobody needs to stop or wait for (the same as <see cref="StartRoutine"/> otherwise);
    /// the engine reuses its handle once it has ended, so a component that starts one often makes no garbage.
    /// </summary>
    public void RunRoutine(IEnumerator routine) => Object.SceneOrThrow.Scheduler.Start(this, routine, reusable: true);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        // Newest first, as they were started.
        while (LastRoutine is { } r) r.Stop();
    }

    /// <summary>Destroys an object at the end of the frame, or after delay scaled seconds.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f) => obj?.Destroy(delay);

    /// <summary>Destroys a single component at the end of the frame, or after delay scaled seconds.</summary>
    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component is null || component.IsDestroyed) return;
        component.Object.Scene?.ScheduleDestroy(component, delay);
    }

    public static SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Scene.ActiveOrThrow.Instantiate(template, position, rotation, parent);

    public static SceneObject Instantiate(ObjectTemplate template, Transform parent) =>
        Scene.ActiveOrThrow.Instantiate(template, parent.Position, parent.Rotation, parent);

    public override string ToString() => $"{Object?.Name ?? "?"} ({GetType().Name})";
}
