using System.Collections;

/// <summary>
/// A rock above the path: a player passing beneath it within reach arms it, and it drops after a random delay,
/// whether he is still there or not. On the player it hurts and shatters; anywhere else it stays as rubble.
/// </summary>
public class FallingRock : Component
{
    public Sprite? brockenStone;
    public Transform? player;
    public float triggerDistance = 5f;
    public float minFallTime = 2f;
    public float maxFallTime = 5f;
    public int damage = 20;

    [NotEditable] public bool isFalling;
    [NotEditable] public bool isFallen;

    // A rock that shattered on the player is gone after this many seconds (its shatter effect plays meanwhile).
    private const float ShatterRemoveDelay = 3f;

    private RigidBody? rb;
    private SpriteRenderer? spriteRenderer;
    private BoxCollider? boxCollider;
    private AudioSource? audioSource;
    private ParticleEmitter? particles;

    protected override void FirstFrame()
    {
        rb = GetComponent<RigidBody>();
        spriteRenderer = GetComponent<SpriteRenderer>();
        boxCollider = GetComponent<BoxCollider>();
        audioSource = GetComponent<AudioSource>();
        particles = GetComponent<ParticleEmitter>();
        player ??= Object.Scene?.FindWithTag("Player")?.Transform;
    }

    protected override void FrameUpdate()
    {
        if (isFalling || player is null) return;
        var me = Transform.Position;
        var pl = player.Position;
        if (Vector3.Distance(me, pl) < triggerDistance && pl.Y < me.Y) StartFalling();
    }

    public void StartFalling()
    {
        isFalling = true;
        RunRoutine(FallAfterDelay(Rng.Range(minFallTime, maxFallTime)));
    }

    public IEnumerator FallAfterDelay(float delay)
    {
        yield return WaitSeconds.For(delay);
        if (rb is not null && !rb.IsDestroyed) rb.IsKinematic = false;
    }

    protected override void ContactBegin(Contact contact)
    {
        if (isFallen) return;
        if (audioSource is { IsDestroyed: false })
        {
            audioSource.Play();
            Destroy(audioSource, audioSource.ClipLength);
            audioSource = null;
        }
        if (contact.Object.CompareTag("Player"))
        {
            PlayerStatusController.Instance?.PlayerDamage(damage);
            if (Transform.ChildCount > 0) Transform.GetChild(0).Object.SetActive(true);
            Destroy(Object, ShatterRemoveDelay);
            Destroy(boxCollider);
            Destroy(rb);
            Destroy(spriteRenderer);
            return;
        }
        isFallen = true;
        if (brockenStone is not null && spriteRenderer is not null) spriteRenderer.Sprite = brockenStone;
        particles?.Play();
        if (Transform.ChildCount > 0) Destroy(Transform.GetChild(0).Object);
        Destroy(rb);
    }
}
