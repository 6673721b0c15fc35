/// <summary>
/// The carrying rule shared by the platforms that carry: a player or enemy standing on top becomes part of the
/// carrier's hierarchy (the player through his parent object) and goes back to the scene root, where it stands,
/// when it leaves. Only a rider on top is taken: a touch at the side or from below carries nothing.
/// </summary>
public sealed class PlatformRiders
{
    // How far the contact normal must point down (from rider into carrier) for the rider to count as on top.
    private const float OnTopNormal = 0.5f;

    private readonly Component carrier;

    /// <summary>The player's parent object while it is carried.</summary>
    public SceneObject? playerParent;

    /// <summary>Enemies that left the carrier, released in the late frame update.</summary>
    public readonly List<SceneObject> collisionExitObjects = new();

    /// <summary>The rigid body of the last player or enemy that touched or left.</summary>
    public RigidBody? rb;

    /// <summary><see cref="collisionExitObjects"/> holds entries.</summary>
    public bool isJumpedFromPlatform;

    private readonly List<SceneObject> carriedEnemies = new();

    public PlatformRiders(Component carrier) => this.carrier = carrier;

    /// <summary>The contact's other side stands on the carrier (the normal points from it down into the carrier).</summary>
    public static bool IsOnTop(Contact contact) => contact.Normal.Y <= -OnTopNormal;

    /// <summary>Contact begin or stay: takes a rider that stands on top and is not carried yet.</summary>
    public void Touch(Contact contact)
    {
        if (!IsOnTop(contact)) return;
        var other = contact.Object;
        if (other.CompareTag("Player"))
        {
            var parent = other.Transform.Parent;
            if (parent is null || parent.Object == playerParent || parent == carrier.Transform) return;
            rb = other.GetComponent<RigidBody>();
            if (rb is not null) rb.Interpolate = false;
            playerParent = parent.Object;
            parent.SetParent(carrier.Transform, keepWorld: true);
        }
        else if (other.CompareTag("Enemy") && !carriedEnemies.Contains(other))
        {
            rb = other.GetComponent<RigidBody>();
            if (rb is not null) rb.Interpolate = false;
            collisionExitObjects.Remove(other);
            carriedEnemies.Add(other);
            other.Transform.SetParent(carrier.Transform, keepWorld: true);
        }
    }

    /// <summary>Contact end: the player goes back to the root at once, an enemy in the late frame update.</summary>
    public void Leave(Contact contact)
    {
        var other = contact.Object;
        if (other.CompareTag("Player"))
        {
            var body = other.GetComponent<RigidBody>();
            rb = body;
            if (body is not null) body.Interpolate = true;
            ReleasePlayer();
        }
        else if (other.CompareTag("Enemy") && carriedEnemies.Contains(other))
        {
            rb = other.GetComponent<RigidBody>();
            if (rb is not null) rb.Interpolate = true;
            if (!collisionExitObjects.Contains(other)) collisionExitObjects.Add(other);
            isJumpedFromPlatform = true;
        }
    }

    /// <summary>Late frame update: enemies that left this frame go back to the root.</summary>
    public void ReleaseLeftEnemies()
    {
        if (!isJumpedFromPlatform) return;
        foreach (var e in collisionExitObjects)
        {
            carriedEnemies.Remove(e);
            if (!e.IsDestroyed && e.Transform.Parent == carrier.Transform) e.Transform.SetParent(null, keepWorld: true);
        }
        collisionExitObjects.Clear();
        isJumpedFromPlatform = false;
    }

    /// <summary>The carrier is being switched off or destroyed: everything it carries goes back to the root, where it stands.</summary>
    public void ReleaseAll()
    {
        ReleasePlayer();
        foreach (var e in carriedEnemies)
            if (!e.IsDestroyed && e.Transform.Parent == carrier.Transform) e.Transform.SetParent(null, keepWorld: true);
        carriedEnemies.Clear();
        collisionExitObjects.Clear();
        isJumpedFromPlatform = false;
    }

    private void ReleasePlayer()
    {
        var parent = playerParent;
        playerParent = null;
        if (parent is { IsDestroyed: false } && parent.Transform.Parent == carrier.Transform)
            parent.Transform.SetParent(null, keepWorld: true);
    }
}
