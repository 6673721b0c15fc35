using System.Collections;

/// <summary>
/// What every pick-up does: collected by the player's touch, it freezes, pays out once through the status
/// controller, then its burst swells and stops, its sprite fades, its glow dims and the object goes.
/// </summary>
public abstract class PickupBase : Component
{
    public float particleSizeMultiplier = 2f;
    public float particleOffTimer = 2f;
    public float fadeSpeed = 0.5f;
    public float destroyTime = 4f;

    [NotEditable] public BoxCollider? boxCollider;
    [NotEditable] public ParticleEmitter? particleSystem;
    [NotEditable] public ParticleEmitter? mainModule;
    [NotEditable] public SpriteRenderer? spriteRenderer;
    [NotEditable] public AnimationPlayer? animator;
    [NotEditable] public Light2D? my2DLight;

    /// <summary>Set once the pick-up has paid out; a second touch in the same step changes nothing.</summary>
    public bool collected { get; private set; }

    protected override void FirstFrame() => LookUpComponents();

    protected virtual void LookUpComponents()
    {
        boxCollider = GetComponent<BoxCollider>();
        particleSystem = GetComponent<ParticleEmitter>();
        if (particleSystem is not null) mainModule = particleSystem;
        spriteRenderer = GetComponent<SpriteRenderer>();
        animator = GetComponent<AnimationPlayer>();
        my2DLight = GetComponent<Light2D>();
    }

    /// <summary>The one status operation this kind of pick-up calls.</summary>
    protected abstract void Reward(PlayerStatusController status);

    protected override void TriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player") || collected) return;
        // Trigger events can arrive before the first frame when the player spawns on top of a pick-up.
        if (spriteRenderer is null && boxCollider is null) LookUpComponents();
        Collect();
    }

    protected void MarkCollected() => collected = true;

    protected virtual void Collect()
    {
        MarkCollected();
        if (boxCollider is not null) boxCollider.Enabled = false;
        FreezeAnimation();
        PayOut();
        StartFade();
    }

    protected void FreezeAnimation()
    {
        if (animator is not null) animator.Speed = 0f;
    }

    protected void PayOut()
    {
        if (PlayerStatusController.Instance is { } status) Reward(status);
    }

    protected void StartFade()
    {
        RunRoutine(FadeOut());
        if (particleSystem is not null)
        {
            particleSystem.StartSize *= particleSizeMultiplier;
            RunRoutine(ParticlesOff());
        }
    }

    public virtual IEnumerator FadeOut()
    {
        var elapsed = 0f;
        while (spriteRenderer is not null && spriteRenderer.Color.A > 0f)
        {
            var c = spriteRenderer.Color;
            spriteRenderer.Color = new Color(c.R, c.G, c.B, c.A - fadeSpeed * Clock.FrameTime);
            // A paused frame leaves the glow as it is, like the sprite.
            if (Clock.FrameTime > 0f) DimLight(elapsed);
            elapsed += Clock.FrameTime;
            yield return null;
        }
        Destroy(Object, destroyTime);
    }

    protected virtual void DimLight(float elapsed)
    {
        if (my2DLight is not null) my2DLight.Intensity = MathUtil.Lerp(my2DLight.Intensity, 0f, elapsed);
    }

    public IEnumerator ParticlesOff()
    {
        yield return WaitSeconds.For(particleOffTimer);
        if (particleSystem is not null)
        {
            particleSystem.MaxParticles = 0;
            particleSystem.StartLifetime = 0.1f;
        }
    }
}
