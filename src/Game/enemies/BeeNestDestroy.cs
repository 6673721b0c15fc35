/*
 * Counts at most one blow per player attack while the player is inside the nest's trigger, and
 * breaks the nest when enough have landed. TriggerStay filters the contacts, HandleHit counts the
 * blow and either shows progress or runs the break, and FrameUpdate re-arms the nest once the
 * attack is over. Breaking also tells the swarm's BeeScript to stop, then removes the parts after
 * staggered delays.
 */
using System.Globalization;

/// <summary>A bee hive: the player's blows break it (a pickaxe at once), which pays EP and ends its swarm.</summary>
public class BeeNestDestroy : Component
{
    public ObjectTemplate? damageTextTemplate;
    public SceneObject? bees;
    public int RewardEP = 10;
    public int NestHitAmount = 2;

    [NotEditable] public int daggerHitsCount;
    [NotEditable] public bool hitedStarted;
    [NotEditable] public bool broken;

    public const float SwarmRemoval = 3f;
    public const float SoundRemoval = 2f;
    public const float NestRemoval = 5f;

    private AudioSource? hitSound;
    private SpriteRenderer? spriteRenderer;
    private BoxCollider? boxCollider;
    private ParticleEmitter? debris;

    protected override void FirstFrame()
    {
        hitSound = GetComponent<AudioSource>();
        spriteRenderer = GetComponent<SpriteRenderer>();
        boxCollider = GetComponent<BoxCollider>();
        debris = GetComponent<ParticleEmitter>();
        if (bees is null) Log.Warning($"{Object.Name}: BeeNestDestroy.bees is not set; breaking it ends no swarm");
    }

    protected override void FrameUpdate()
    {
        // TriggerStay repeats through a swing, so the latch holds until the attack ends; one swing
        // then counts once.
        if (hitedStarted && PlayerMovement.Instance is { isAttackExecuting: false }) hitedStarted = false;
    }

    protected override void TriggerStay(Collider other)
    {
        if (!other.Object.CompareTag("Player") || hitedStarted || broken) return;
        if (PlayerStatusController.Instance is { playerDeath: true }) return;
        if (PlayerMovement.Instance is { isAttackExecuting: true }) HandleHit();
    }

    public void HandleHit()
    {
        hitedStarted = true;
        daggerHitsCount++;
        hitSound?.Play();
        var p = Transform.Position;
        var above = new Vector3(p.X, p.Y + 3f, 0f);
        // With NestHitAmount 2, the first dagger blow makes the count 1, shows "1/2" and returns;
        // the second falls through to the break. A pickaxe skips the count.
        if (daggerHitsCount < NestHitAmount && PlayerMovement.Instance is not { PickaxeHitt: true })
        {
            EnemyKit.ShowFloatingText(damageTextTemplate, above, (2 - daggerHitsCount).ToString(CultureInfo.InvariantCulture) + "/2");
            return;
        }
        // The collider goes now, but its last stay this step must not break the nest twice.
        broken = true;
        var ep = RewardEP.ToString(CultureInfo.InvariantCulture);
        PlayerStatusController.Instance?.EPReward(RewardEP);
        PopupManager.Instance?.DisplayReward("XP", ep);
        debris?.Play();
        if (bees is not null)
        {
            // The swarm lives on for SwarmRemoval seconds, so the flag must be set now: it stops
            // the chase and cancels a sting already being timed.
            if (bees.GetComponent<BeeScript>() is { } swarm) swarm.nestDestroyed = true;
            // The cloud thins out as the swarm drifts off.
            bees.GetComponent<ParticleEmitter>()?.Stop();
            Destroy(bees, SwarmRemoval);
        }
        // Sprite and collider go at once, but the object stays longer so that the debris and sound
        // can play out.
        Destroy(spriteRenderer);
        Destroy(boxCollider);
        if (hitSound is not null) Destroy(hitSound, SoundRemoval);
        Destroy(Object, NestRemoval);
        EnemyKit.ShowFloatingText(damageTextTemplate, above, "XP: " + ep);
    }
}
