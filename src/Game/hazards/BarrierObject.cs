using System.Globalization;

/// <summary>
/// What the breakable barriers share: their parts, taken on the first frame, and the break itself — the EP and
/// its popup, the dust, the broken look, and a floating text above the barrier.
/// </summary>
public abstract class BarrierObject : Component
{
    public Sprite? newSprite;
    public ObjectTemplate? damageTextTemplate;
    public int RewardEP;

    [NotEditable] public AudioSource? sound;
    [NotEditable] public SpriteRenderer? spriteRenderer;
    [NotEditable] public BoxCollider? boxCollider2D;
    [NotEditable] public ParticleEmitter? particleSystem;

    /// <summary>Where the floating texts appear: this far above the barrier's origin.</summary>
    public const float TextHeight = 3f;
    public const int BrokenSortingOrder = 11;
    private const float SoundRemoveDelay = 2f;
    private const float DustRemoveDelay = 5f;

    // The collider goes at the end of the frame; a second contact in the same frame must not pay again.
    private bool broken;

    protected BarrierObject(int rewardEP) => RewardEP = rewardEP;

    protected override void FirstFrame()
    {
        sound = GetComponent<AudioSource>();
        spriteRenderer = GetComponent<SpriteRenderer>();
        boxCollider2D = GetComponent<BoxCollider>();
        particleSystem = GetComponent<ParticleEmitter>();
    }

    /// <summary>A strike of the player's that can land: he is alive and inside a dagger or pickaxe hit window.</summary>
    protected bool StrikeLands(Contact contact) =>
        !broken
        && contact.Object.CompareTag("Player")
        && !(PlayerStatusController.Instance?.playerDeath ?? true)
        && PlayerMovement.Instance is { isAttackExecuting: true };

    protected void ShowText(string text)
    {
        var p = Transform.Position;
        EnemyKit.ShowFloatingText(damageTextTemplate, new Vector3(p.X, p.Y + TextHeight, 0f), text);
    }

    protected void PlaySound()
    {
        if (sound is { IsDestroyed: false }) sound.Play();
    }

    /// <summary>EP and its popup, then (after an optional sound) dust, no collider, the broken look and the text.</summary>
    protected void Break(bool soundAfterPopup = false)
    {
        broken = true;
        var ep = RewardEP.ToString(CultureInfo.InvariantCulture);
        PlayerStatusController.Instance?.EPReward(RewardEP);
        PopupManager.Instance?.DisplayReward("XP", ep);
        if (soundAfterPopup) PlaySound();
        particleSystem?.Play();
        Destroy(boxCollider2D);
        Destroy(sound, SoundRemoveDelay);
        Destroy(particleSystem, DustRemoveDelay);
        if (spriteRenderer is not null)
        {
            spriteRenderer.Sprite = newSprite;
            spriteRenderer.SortingOrder = BrokenSortingOrder;
        }
        ShowText("XP: " + ep);
    }
}
