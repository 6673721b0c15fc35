using System.Collections;

/// <summary>
/// A boat that shuttles between two x limits by itself, pauses at each end, waits in front of walls (a closed
/// barrier) until they go, and carries the player standing in it.
/// </summary>
public class Boat : Component
{
    public float speed = 5f;
    public float leftLimit = -10f;
    public float rightLimit = 10f;
    public float pauseDuration = 1f;
    public LayerMask wallLayer;

    [NotEditable] public RigidBody? rb;
    [NotEditable] public PlatformRiders riders = null!;

    /// <summary>The player's parent object while he is carried.</summary>
    public SceneObject? playerParent => riders.playerParent;
    [NotEditable] public bool movingRight = true;
    [NotEditable] public float startPosX;
    [NotEditable] public bool isPaused;

    /// <summary>How far beyond each side a wall stops the boat, units.</summary>
    public const float WallRayLength = 1f;
    /// <summary>The wall rays start this far outside the hull, so a boat on a wall layer never sees itself, units.</summary>
    public const float WallRaySkin = 0.02f;

    private BoxCollider? boxCollider;

    protected override void OnCreate() => riders = new PlatformRiders(this);

    protected override void FirstFrame()
    {
        rb = GetComponent<RigidBody>();
        boxCollider = GetComponent<BoxCollider>();
        startPosX = Transform.Position.X;
    }

    protected override void OnEnable() => isPaused = false;

    // Switched off or destroyed with the player aboard: he stays in the world where he stands, switched on.
    protected override void OnSubtreeLeaving() => riders.ReleaseAll();

    protected override void FrameUpdate()
    {
        if (!isPaused) MoveBoat();
    }

    public void MoveBoat()
    {
        var h = IsHittingWall();
        var p = Transform.Position;
        var step = speed * Clock.FrameTime;
        if (movingRight)
        {
            if (!h) Transform.Position = new Vector3(p.X + step, p.Y, 0f);
            if (Transform.Position.X >= startPosX + rightLimit)
            {
                movingRight = false;
                RunRoutine(PauseBoat());
            }
        }
        else
        {
            if (!h) Transform.Position = new Vector3(p.X - step, p.Y, 0f);
            if (Transform.Position.X <= startPosX + leftLimit)
            {
                movingRight = true;
                RunRoutine(PauseBoat());
            }
        }
    }

    public IEnumerator PauseBoat()
    {
        isPaused = true;
        if (rb is not null) rb.Velocity = Vector2.Zero;
        yield return WaitSeconds.For(pauseDuration);
        isPaused = false;
    }

    public bool IsHittingWall()
    {
        var p = Transform.Position;
        var s = boxCollider?.Size ?? Vector2.Zero;
        var y = p.Y + s.Y / 2f;
        return Physics.RayCast(new Vector2(p.X - s.X / 2f - WallRaySkin, y), -Vector2.UnitX, WallRayLength, wallLayer).Hit
               || Physics.RayCast(new Vector2(p.X + s.X / 2f + WallRaySkin, y), Vector2.UnitX, WallRayLength, wallLayer).Hit;
    }

    // The boat carries the player only; enemies ride on nothing but platforms.
    protected override void ContactBegin(Contact contact)
    {
        if (contact.Object.CompareTag("Player")) riders.Touch(contact);
    }

    // A landing on the rim may touch at the side first; he is taken once he stands in it.
    protected override void ContactStay(Contact contact)
    {
        if (contact.Object.CompareTag("Player")) riders.Touch(contact);
    }

    protected override void ContactEnd(Contact contact)
    {
        if (contact.Object.CompareTag("Player")) riders.Leave(contact);
    }
}
