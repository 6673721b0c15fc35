using System.Collections;

/// <summary>
/// A spiky urchin that sits still and hurts on touch unless a blow is under way. One arrow, one pickaxe blow,
/// two dagger blows or the player standing on it destroy it; percentage texts stand in for an energy bar.
/// Its object is the child of a holder that goes with it.
/// </summary>
public class SeaUrchin : Component
{
    public int damageAmount = 10;
    public LayerMask overheadObjecktLayer;
    public ObjectTemplate? damageTextTemplate;
    public int RewardEP = 10;

    [NotEditable] public bool death;
    [NotEditable] public bool hited;
    [NotEditable] public bool flashing;
    [NotEditable] public int daggerHitsCount;

    public const string SEAURCHIN_DEAD = "SeaUrchin_Dead";

    /// <summary>Dagger blows it takes to break.</summary>
    public const int DaggerHitsToBreak = 2;
    /// <summary>The holder goes this long after the urchin broke, seconds.</summary>
    public const float HolderRemoveDelay = 5f;
    /// <summary>A pickaxe blow shatters it this long after the strike, seconds.</summary>
    public const float PickaxeBreakDelay = 0.8f;
    /// <summary>Stood on, it shrivels this long before the puff, seconds.</summary>
    public const float DeadAnimationTime = 1f;

    private BoxCollider? boxCollider;
    private SpriteRenderer? spriteRenderer;
    private ParticleEmitter? particles;
    private AnimationPlayer? animator;
    private AudioSource? burstSound;

    protected override void FirstFrame()
    {
        burstSound = GetComponent<AudioSource>();
        boxCollider = GetComponent<BoxCollider>();
        spriteRenderer = GetComponent<SpriteRenderer>();
        particles = GetComponent<ParticleEmitter>();
        animator = GetComponent<AnimationPlayer>();
    }

    private static PlayerMovement? Pm => PlayerMovement.Instance;

    // A destroyed collider goes only at the frame's end; the same step's other contacts must not pay again.
    private bool broken;

    private bool HasCollider => !broken && boxCollider is { IsDestroyed: false };

    public bool IsUnderPlayer()
    {
        if (death || !HasCollider) return false;
        var p = Transform.Position;
        var s = boxCollider!.Size;
        var y = p.Y + s.Y * 0.5f - 1f;
        var left = p.X + 1f - s.X * 0.5f;
        var right = p.X + s.X * 0.5f - 1f;
        // The three rays lie in one box; with nothing of the mask there (the player far away) none can hit.
        const float margin = 0.01f;
        var min = new Vector2(MathF.Min(MathF.Min(left, p.X), right) - margin, y - margin);
        var max = new Vector2(MathF.Max(MathF.Max(left, p.X), right) + margin, y + 1f + margin);
        if (!Physics.AnyInBox(min, max, overheadObjecktLayer)) return false;
        return Up(left, y) || Up(p.X, y) || Up(right, y);
    }

    private bool Up(float x, float y) => Physics.RayCast(new Vector2(x, y), Vector2.UnitY, 1f, overheadObjecktLayer).Hit;

    protected override void FrameUpdate()
    {
        if (Pm is { isAttackExecuting: false }) hited = false;
        if (HasCollider && !death && IsUnderPlayer())
        {
            death = true;
            RunRoutine(DestroySceneObject());
            Reward();
        }
    }

    private void Reward()
    {
        broken = true;
        var p = Transform.Position;
        EnemyKit.PayReward(RewardEP, damageTextTemplate, p, 4f);
        EnemyKit.ShowFloatingText(damageTextTemplate, new Vector3(p.X, p.Y + 2f, 0f), "100 %");
    }

    private void HalfBroken()
    {
        var p = Transform.Position;
        EnemyKit.ShowFloatingText(damageTextTemplate, new Vector3(p.X, p.Y + 2f, 0f), "50 %");
    }

    /// <summary>Arrow, second dagger blow: it bursts at once.</summary>
    private void Shatter()
    {
        Destroy(boxCollider);
        Destroy(spriteRenderer);
        Reward();
        Burst();
        RemoveHolder();
    }

    private void Burst()
    {
        particles?.Play();
        burstSound?.Play();
    }

    private void RemoveHolder() => Destroy(Transform.Parent?.Object ?? Object, HolderRemoveDelay);

    public IEnumerator DestroySceneObject()
    {
        broken = true;
        Destroy(boxCollider);
        animator?.Play(SEAURCHIN_DEAD);
        yield return WaitSeconds.For(DeadAnimationTime);
        Burst();
        Destroy(spriteRenderer);
        RemoveHolder();
    }

    public IEnumerator Flashing()
    {
        if (flashing) yield return null;
        flashing = true;
        yield return EnemyKit.BlinkSprite(spriteRenderer);
        if (HasCollider) boxCollider!.Enabled = true;
        flashing = false;
    }

    public IEnumerator PlayeParticle()
    {
        yield return WaitSeconds.For(PickaxeBreakDelay);
        Burst();
    }

    protected override void ContactBegin(Contact contact)
    {
        if (broken) return;
        if (contact.Object.CompareTag("Arrow"))
        {
            Shatter();
            return;
        }
        if (!contact.Object.CompareTag("Player") || Pm is not { } pm) return;
        if (pm.DaggerHitt)
        {
            hited = true;
            daggerHitsCount++;
            if (daggerHitsCount < DaggerHitsToBreak) HalfBroken();
            else Shatter();
        }
        else if (pm.PickaxeHitt) Shatter();
        else PlayerStatusController.Instance?.PlayerDamage(damageAmount);
    }

    protected override void ContactStay(Contact contact)
    {
        if (broken || !contact.Object.CompareTag("Player") || hited || Pm is not { } pm) return;
        if (pm.DaggerHitt)
        {
            hited = true;
            daggerHitsCount++;
            if (spriteRenderer is { IsDestroyed: false }) RunRoutine(Flashing());
            if (HasCollider) boxCollider!.Enabled = false;
            if (daggerHitsCount < DaggerHitsToBreak) HalfBroken();
            else Shatter();
        }
        else if (pm.PickaxeHitt)
        {
            Destroy(boxCollider);
            Destroy(spriteRenderer, PickaxeBreakDelay);
            Reward();
            RunRoutine(PlayeParticle());
            RemoveHolder();
        }
        else PlayerStatusController.Instance?.PlayerDamage(damageAmount);
    }
}
