using System.Collections;

/// <summary>
/// A bee swarm near its hive: chases a player who comes close, stings at close range, gives up when it
/// strays too far from home. It cannot be hurt; breaking its nest ends it.
/// </summary>
public class BeeScript : Component
{
    public Transform? player;
    public float followDistance = 5f;
    public float moveSpeed = 2f;
    public float maxDistanceFromStart = 10f;
    public float playerDamageDistance = 1f;
    public int playerHitDamage = 15;

    [NotEditable] public bool nextHitWait;
    [NotEditable] public bool nestDestroyed;
    [NotEditable] public bool inDamageArea;
    [NotEditable] public float timer;
    [NotEditable] public Vector2 startPos;
    [NotEditable] public Vector2 movementDirection;

    public const float StingDelay = 2.5f;
    public const float GiveUpTime = 2f;
    private const int StingBurst = 12;
    private const float HomeReach = 0.1f;

    private ParticleEmitter? bees;
    private RigidBody? rb;
    private bool started;

    protected override void OnCreate() => bees = GetComponent<ParticleEmitter>();

    protected override void FirstFrame()
    {
        startPos = Position;
        rb = GetComponent<RigidBody>();
        player = EnemyKit.RequirePlayer(this, player, nameof(player));
        started = true;
    }

    protected override void OnEnable()
    {
        if (bees is not null && !bees.IsPlaying) bees.Play();
    }

    protected override void OnDisable()
    {
        // Before its first frame the swarm has no home yet; it stays where it was placed.
        if (started) Transform.Position = new Vector3(startPos, 0f);
        nextHitWait = false;
    }

    private Vector2 Position => new(Transform.Position.X, Transform.Position.Y);

    protected override void FrameUpdate()
    {
        if (timer > 0f) timer -= Clock.FrameTime;
        if (nestDestroyed || player is null) return;
        var me = Position;
        var pl = new Vector2(player.Position.X, player.Position.Y);
        var dP = Vector2.Distance(me, pl);
        var dS = Vector2.Distance(me, startPos);
        if (dP <= followDistance && timer <= 0f)
        {
            if (dS <= maxDistanceFromStart)
            {
                movementDirection = MathUtil.Normalized(pl - me);
                if (dP <= playerDamageDistance)
                {
                    inDamageArea = true;
                    if (!nextHitWait) RunRoutine(CloseAttackTimer());
                }
                else inDamageArea = false;
                return;
            }
            timer = GiveUpTime;
            movementDirection = MathUtil.Normalized(startPos - me);
            return;
        }
        movementDirection = dS > HomeReach ? MathUtil.Normalized(startPos - me) : Vector2.Zero;
    }

    protected override void PhysicsStep()
    {
        if (rb is not null) rb.Velocity = moveSpeed * movementDirection;
    }

    public IEnumerator CloseAttackTimer()
    {
        nextHitWait = true;
        yield return WaitSeconds.For(StingDelay);
        if (!nestDestroyed && inDamageArea)
        {
            PlayerStatusController.Instance?.PlayerDamage(playerHitDamage);
            // The sting shows as a burst of bees about him.
            bees?.Emit(StingBurst);
        }
        nextHitWait = false;
    }
}
