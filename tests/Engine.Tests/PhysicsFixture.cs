/*
 * Supplies the scene setup and the recording component that the physics tests share. NewLoop comes
 * first: Box takes no scene argument, so its objects depend on the scene opened there, and global
 * settings from an earlier test are reset. Box then makes an object with a collider, Body makes it
 * move, and Run ticks the loop. EventLog, added to such an object, stores callbacks as text for
 * the tests to compare.
 */
namespace Engine.Tests;

/// <summary>Small scenes for the physics tests: a loop at a fixed 0.02 s step and helpers to place shapes.</summary>
internal static class PhysicsFixture
{
    public const float Dt = 0.02f;

    /// <summary>
    /// Gravity, the query flags and the layer matrix are static, so they are set here to known
    /// values. Passing null gives gravity (0, -10); a test without gravity has to pass
    /// Vector2.Zero.
    /// </summary>
    public static EngineLoop NewLoop(Vector2? gravity = null)
    {
        var loop = new EngineLoop();
        loop.NewScene("physics");
        Layers.Reset();
        Physics.Gravity = gravity ?? new Vector2(0, -10);
        Physics.QueriesHitTriggers = false;
        Physics.QueriesStartInColliders = true;
        return loop;
    }

    /// <summary>
    /// Advances by frames · 0.02 s, so 50 frames are one second.
    /// </summary>
    public static void Run(EngineLoop loop, int frames)
    {
        for (var i = 0; i < frames; i++) loop.Tick(Dt);
    }

    /// <summary>
    /// Position and rotation are local, so under a parent they are relative to it: a child at (0,
    /// -1) sits one unit below. Width and height are full sizes, and rotationZ is in degrees.
    /// Without a Body the collider stays static.
    /// </summary>
    public static SceneObject Box(string name, float x, float y, float w, float h, int layer = 0, bool trigger = false,
        float rotationZ = 0, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Layer = layer;
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        if (rotationZ != 0) o.Transform.LocalRotation = MathUtil.Euler(0, 0, rotationZ);
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector2(w, h);
        c.IsTrigger = trigger;
        return o;
    }

    public static RigidBody Body(SceneObject o, bool kinematic = false, float gravityScale = 1)
    {
        var rb = o.AddComponent<RigidBody>();
        // The kinematic flag is set before the body is returned, because switching it on clears
        // the velocity. Callers can therefore set a velocity on the result.
        rb.IsKinematic = kinematic;
        rb.GravityScale = gravityScale;
        return rb;
    }

    public static Vector2 Pos(SceneObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);
}

/// <summary>Records every trigger and contact callback its object receives.</summary>
internal sealed class EventLog : Component
{
    public readonly List<string> Events = new();
    public readonly List<Contact> Contacts = new();
    /// <summary>
    /// Values of the latest contact callback, whether begin, touch or end, so read them before a
    /// later event replaces them.
    /// </summary>
    public Vector2 LastNormal, LastPoint, LastRelativeVelocity;

    protected override void TriggerEnter(Collider other) => Events.Add("enter " + other.Object.Name);
    protected override void TriggerStay(Collider other) => Events.Add("stay " + other.Object.Name);
    protected override void TriggerExit(Collider other) => Events.Add("exit " + other.Object.Name);

    protected override void ContactBegin(Contact contact) => Record("begin", contact);
    /// <summary>
    /// A continuing contact is logged as "touch", which keeps it apart from the "stay" of triggers.
    /// </summary>
    protected override void ContactStay(Contact contact) => Record("touch", contact);
    protected override void ContactEnd(Contact contact) => Record("end", contact);

    private void Record(string what, Contact c)
    {
        Events.Add(what + " " + c.Other.Object.Name);
        LastNormal = c.Normal;
        LastPoint = c.Point;
        LastRelativeVelocity = c.RelativeVelocity;
        // Seen from this side, the contact's Object is the other party, the one that owns the
        // other collider, and not the listener itself.
        Assert.Same(c.Other.Object, c.Object);
    }

    /// <summary>The events with consecutive repeats folded: "enter a", "stay a" ×n, "exit a" → enter, stay, exit.</summary>
    public List<string> Folded()
    {
        var r = new List<string>();
        // Compares with the last kept entry alone, so a message that returns after a different one
        // is kept. With two partners, "stay a", "stay b", "stay a" remains three entries.
        foreach (var e in Events)
            if (r.Count == 0 || r[^1] != e) r.Add(e);
        return r;
    }

    /// <summary>
    /// Counts the unfolded list by exact text, so repeats are included.
    /// </summary>
    public int Count(string e) => Events.Count(x => x == e);
}
