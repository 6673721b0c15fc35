/// <summary>
/// A ledge that cracks in stages while the player stands on it: each touch starts a timer, and when it runs out
/// the ledge shows its next crack; at the last stage its walkable edge goes and the player falls through.
/// </summary>
public class CollapsePlatform : Component
{
    /// <summary>Looks of the crack stages 3, 2 and 1.</summary>
    public Sprite? BruchSprite, BruchSprite2, BruchSprite3;
    public AudioSource? BruchSound;
    public AudioSource? ZusammenbruchSound;
    /// <summary>Seconds from a touch to the next stage.</summary>
    public float BreakingInterval = 5f;
    /// <summary>Stages left (0..3); 0 never breaks.</summary>
    public int Breakingamount = 2;

    [NotEditable] public SpriteRenderer? spriteRenderer;
    [NotEditable] public ParticleEmitter? particle;
    [NotEditable] public bool Braking;

    protected override void FirstFrame()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        particle = GetComponentInChildren<ParticleEmitter>();
    }

    protected override void ContactStay(Contact contact)
    {
        if (Braking || Breakingamount == 0 || !contact.Object.CompareTag("Player")) return;
        RunRoutine(BrakingPlatform());
    }

    public IEnumerator BrakingPlatform()
    {
        Braking = true;
        yield return WaitSeconds.For(BreakingInterval);
        switch (Breakingamount)
        {
            case 3:
                Breakingamount = 2;
                Crack(BruchSprite);
                break;
            case 2:
                Breakingamount = 1;
                Crack(BruchSprite2);
                break;
            case 1:
                Breakingamount = 0;
                Crack(BruchSprite3, withSound: false);
                var edge = GetComponent<EdgeCollider>();
                if (edge is not null) Destroy(edge);
                if (BruchSound is not { IsPlaying: true }) ZusammenbruchSound?.Play();
                break;
        }
        Braking = false;
    }

    private void Crack(Sprite? look, bool withSound = true)
    {
        if (spriteRenderer is not null) spriteRenderer.Sprite = look;
        particle?.Play();
        if (withSound && BruchSound is { IsPlaying: false }) BruchSound.Play();
    }
}
