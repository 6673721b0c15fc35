/// <summary>
/// A crossbow bolt: flies along its own x axis until it strikes something solid, then sticks there, puffs and
/// fades. Whatever reacts to arrows does so in its own contact handler by the tag "Arrow".
/// </summary>
public class Arrow : Component
{
    public const string ArrowTag = "Arrow";

    /// <summary>Units per second.</summary>
    public float speed = 30f;
    /// <summary>Seconds a flying arrow lives.</summary>
    public float arrowLifetime = 3f;
    /// <summary>Seconds an arrow stays after striking.</summary>
    public float arrowLifetimeOnColl = 2f;
    public float fadeDuration = 2f;
    /// <summary>Health the player loses when an arrow strikes him (the adversary's shots).</summary>
    public int damageAmount = 10;
    /// <summary>Optional impact sound.</summary>
    public AudioSource? hitSound;

    [NotEditable] public bool collided;

    internal ParticleEmitter? particleSystem;
    internal SpriteRenderer? spriteRenderer;
    internal float elapsedTime;
    internal Color startColor = Color.White;

    protected override void FirstFrame()
    {
        particleSystem = GetComponent<ParticleEmitter>() ?? GetComponentInChildren<ParticleEmitter>();
        spriteRenderer = GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>();
        if (spriteRenderer is not null) startColor = spriteRenderer.Color;
        RunRoutine(DestroyArrowAfterDelay(arrowLifetime));
        Fly();
    }

    protected override void FrameUpdate()
    {
        if (!collided)
        {
            Fly();
            return;
        }
        elapsedTime += Clock.FrameTime;
        if (spriteRenderer is not null)
            spriteRenderer.Color = startColor.WithAlpha(MathUtil.Lerp(1f, 0f, MathUtil.Clamp01(elapsedTime / fadeDuration)));
    }

    /// <summary>
    /// Flight along the arrow's own x axis at <see cref="speed"/>. With a rigid body the physics world carries
    /// it (swept, so no thin wall lets it through); without one the transform moves by the frame's share.
    /// </summary>
    private void Fly()
    {
        var dir = Transform.Right;
        var body = GetComponent<RigidBody>();
        if (body is { IsActiveAndEnabled: true })
            body.Velocity = new Vector2(dir.X, dir.Y) * speed;
        else
            Transform.Position += dir * speed * Clock.FrameTime;
    }

    protected override void ContactBegin(Contact contact)
    {
        if (collided) return;
        collided = true;
        if (contact.Object.CompareTag("Player")) PlayerStatusController.Instance?.PlayerDamage(damageAmount);
        particleSystem?.Play();
        hitSound?.Play();

        // Stays where it struck: no more collisions, no more motion.
        var box = GetComponent<BoxCollider>();
        var body = GetComponent<RigidBody>();
        if (body is not null)
        {
            body.Velocity = Vector2.Zero;
            body.Enabled = false;
        }
        if (box is not null) box.Enabled = false;
        Destroy(box);
        Destroy(body);
        Destroy(Object, arrowLifetimeOnColl);
    }

    protected override void LeftView() => Destroy(Object);

    public IEnumerator DestroyArrowAfterDelay(float delay)
    {
        yield return WaitSeconds.For(delay);
        if (!Object.IsDestroyed) Destroy(Object);
    }
}
