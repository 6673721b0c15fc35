/// <summary>
/// A platform that rises <see cref="distance"/> units and sinks back without pause, carrying the player and
/// enemies standing on it by taking them into its own hierarchy.
/// </summary>
public class YMovingPlatform : Component
{
    // Closer than this (units) to its target the platform turns round.
    private const float ArrivedDistance = 1e-5f;
    // How far the contact normal must point up (from who it touches into the platform) for him to be underneath.
    private const float UnderneathNormal = 0.5f;

    public float speed = 2f;
    public float distance = 5f;
    /// <summary>Upper end in local coordinates; recomputed on first frame from the start and <see cref="distance"/>.</summary>
    public Vector3 endPosition;
    /// <summary>Lower end: the local position on first frame.</summary>
    public Vector3 startPosition;
    public bool movingToEnd = true;

    [NotEditable] public PlatformRiders riders = null!;

    /// <summary>The player's parent object while it is carried.</summary>
    public SceneObject? playerParent => riders.playerParent;
    public List<SceneObject> collisionExitObjects => riders.collisionExitObjects;
    public RigidBody? rb => riders.rb;
    public bool isJumpedFromPlatform => riders.isJumpedFromPlatform;

    protected override void OnCreate() => riders = new PlatformRiders(this);

    protected override void FirstFrame()
    {
        startPosition = Transform.LocalPosition;
        endPosition = startPosition + Vector3.UnitY * distance;
    }

    protected override void FrameUpdate()
    {
        var target = movingToEnd ? endPosition : startPosition;
        var now = MathUtil.MoveTowards(Transform.LocalPosition, target, speed * Clock.FrameTime);
        Transform.LocalPosition = now;
        if (Vector3.Distance(now, target) <= ArrivedDistance) movingToEnd = !movingToEnd;
    }

    protected override void LateFrameUpdate() => riders.ReleaseLeftEnemies();

    protected override void ContactBegin(Contact contact)
    {
        TurnBackOnSomeoneBelow(contact);
        riders.Touch(contact);
    }

    // A rider that came up the side and stepped on top is taken from then on.
    protected override void ContactStay(Contact contact)
    {
        TurnBackOnSomeoneBelow(contact);
        riders.Touch(contact);
    }

    // Sinking onto the player or an enemy would press him into the floor: the platform rises again instead.
    private void TurnBackOnSomeoneBelow(Contact contact)
    {
        if (movingToEnd || contact.Normal.Y < UnderneathNormal) return;
        if (contact.Object.CompareTag("Player") || contact.Object.CompareTag("Enemy")) movingToEnd = true;
    }

    protected override void ContactEnd(Contact contact) => riders.Leave(contact);

    protected override void OnSubtreeLeaving() => riders.ReleaseAll();

    protected override void OnDisable()
    {
        riders.collisionExitObjects.Clear();
        riders.isJumpedFromPlatform = false;
    }
}
