/*
 * Runs a chest from the first pickaxe strike to its empty shell. The trigger callbacks tell the
 * player's movement component that a chest is in reach, and a strike made inside the trigger sets
 * TreasureOpen, which keeps later strikes out. A chain of timed routines follows: the reward is
 * drawn and paid half a second after the strike, and the glow, particles and reward object are
 * cleared 1.5 seconds after that. The chest object itself stays, as the parent of its coins.
 */
using System.Collections;
using System.Globalization;

/// <summary>
/// A chest opened by one pickaxe strike. It grants one random reward; a reward the player cannot use is
/// replaced by a few coins thrown out of the lid, and the popup says "FULL".
/// </summary>
public class TreasureChest : Component
{
    public SceneObject? rewardEjectionGameobjekt;
    public ObjectTemplate? coinTemplate;
    public int numberOfCoins = 2;
    public string defoultMatereal = "Default";
    public float jumpForce = 2f;
    public int MultipleCoins = 10;
    [NotEditable] public bool TreasureOpen;
    [NotEditable] public AnimationPlayer? animator;
    [NotEditable] public AnimationPlayer? rewardAnimator;
    [NotEditable] public BoxCollider? boxCollider2D;
    [NotEditable] public Light2D? light2D;
    [NotEditable] public SpriteRenderer? spriteRenderer;
    [NotEditable] public ParticleEmitter? particleSystem;
    [NotEditable] public ParticleEmitter? mainModule;
    /// <summary>
    /// Filled once with inactive coins in the first frame. Without a coinTemplate it stays empty,
    /// and SpawnCoins then throws nothing although the popup still says "FULL".
    /// </summary>
    [NotEditable] public List<SceneObject> coins = new();
    [NotEditable] public string currentState = "";

    /// <summary>
    /// Each name serves three times: as a case in AnimationRandom, as the animation played on the
    /// reward object and as the key given to the popup. Renaming one means changing it in all of
    /// these places.
    /// </summary>
    public static readonly string[] Rewards = { "Neckerchief", "EnergieFlash", "Ammunition", "Arrow", "CoinsImg" };

    /// <summary>The reward drawn at the opening, for the map's own checks (null while closed).</summary>
    public string? drawnReward { get; private set; }

    protected override void FirstFrame()
    {
        animator = GetComponent<AnimationPlayer>();
        boxCollider2D = GetComponent<BoxCollider>();
        light2D = GetComponent<Light2D>();
        particleSystem = GetComponent<ParticleEmitter>();
        if (particleSystem is not null) mainModule = particleSystem;
        spriteRenderer = GetComponent<SpriteRenderer>();
        rewardAnimator = rewardEjectionGameobjekt?.GetComponent<AnimationPlayer>();

        if (coinTemplate is null) return;
        for (var i = 0; i < numberOfCoins; i++)
        {
            var coin = Instantiate(coinTemplate, Transform.Position, Quaternion.Identity, Transform);
            coin.SetActive(false);
            coins.Add(coin);
        }
    }

    protected override void TriggerEnter(Collider other)
    {
        if (other.Object.CompareTag("Player") && PlayerMovement.Instance is { } pm) pm.openTreasureChest = true;
    }

    protected override void TriggerExit(Collider other)
    {
        if (other.Object.CompareTag("Player") && PlayerMovement.Instance is { } pm) pm.openTreasureChest = false;
    }

    /// <summary>
    /// Tested while the player stays inside, because the strike usually comes well after he walked
    /// in. TreasureOpen is set before the routine starts, so further trigger steps during the
    /// half-second wait cannot open the chest again.
    /// </summary>
    protected override void TriggerStay(Collider other)
    {
        if (!other.Object.CompareTag("Player") || TreasureOpen) return;
        if (PlayerMovement.Instance is not { PickaxeHitt: true }) return;
        TreasureOpen = true;
        Delay();
    }

    public void Delay()
    {
        RunRoutine(DelayReward());
        animator?.SetFloat("Speed", 2f);
    }

    public IEnumerator DelayReward()
    {
        yield return WaitSeconds.For(0.5f);
        AnimationRandom();
        RunRoutine(DisableTreasure());
        Destroy(animator);
        Destroy(boxCollider2D);
        // The chest stops triggering at once, not only at the end of the frame.
        if (boxCollider2D is not null) boxCollider2D.Enabled = false;
    }

    /// <summary>
    /// Draws one reward and checks the matching status counter first: with 3 lives of 3 the bandana
    /// turns into thrown coins and "FULL", with 2 of 3 it pays a life and shows "1". The coin
    /// reward has no maximum to check. Without a status controller nothing is paid, but the
    /// animation and the popup still run, the popup with an empty text.
    /// </summary>
    public void AnimationRandom()
    {
        var drawn = Rewards[Rng.Range(0, Rewards.Length)];
        drawnReward = drawn;
        var text = "";
        var status = PlayerStatusController.Instance;
        if (status is not null)
        {
            switch (drawn)
            {
                case "Neckerchief":
                    if (status.playerCurrentLife < status.playerMaxLife) { status.PickUpLife(); text = "1"; }
                    else { SpawnCoins(); text = "FULL"; }
                    break;
                case "EnergieFlash":
                    if (status.playerHealth < status.playerMaxHealth) { status.PicupEnergieFlash(status.playerMaxHealth); text = Num(status.playerMaxHealth); }
                    else { SpawnCoins(); text = "FULL"; }
                    break;
                case "Ammunition":
                    if (status.playerArrowAmmoCrate < status.playerMaxArrowAmmoCrate) { status.PickupAmmo(); text = "1"; }
                    else { SpawnCoins(); text = "FULL"; }
                    break;
                case "Arrow":
                    if (status.playerArrowCount < status.playerMaxArrows) { status.PickupMultipleArrows(status.playerMaxArrows); text = Num(status.playerMaxArrows); }
                    else { SpawnCoins(); text = "FULL"; }
                    break;
                case "CoinsImg":
                    status.PickupMultipleCoins(MultipleCoins);
                    text = Num(MultipleCoins);
                    break;
            }
        }
        ChangeAnimation(drawn);
        PopupManager.Instance?.DisplayReward(drawn, text);
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Wakes the prepared coins five units above the chest and sends them straight up at jumpForce.
    /// Coins that were destroyed in the meantime are skipped.
    /// </summary>
    public void SpawnCoins()
    {
        var p = Transform.Position;
        foreach (var coin in coins)
        {
            if (coin is null || coin.IsDestroyed) continue;
            coin.SetActive(true);
            coin.Transform.Position = new Vector3(p.X, p.Y + 5f, 0f);
            if (coin.GetComponent<RigidBody>() is { } body) body.Velocity = new Vector2(0f, jumpForce);
        }
    }

    public void ChangeAnimation(string newAnim)
    {
        if (currentState == newAnim) return;
        rewardAnimator?.Play(newAnim);
        currentState = newAnim;
    }

    /// <summary>
    /// Ends the show 2 seconds after the strike (0.5 + 1.5). The emitter stops producing first and
    /// is destroyed a second later, which leaves its last particles, cut to a life of 0.5 s, time
    /// to vanish.
    /// </summary>
    public IEnumerator DisableTreasure()
    {
        yield return WaitSeconds.For(1.5f);
        if (spriteRenderer is not null) spriteRenderer.Material = defoultMatereal;
        if (particleSystem is not null)
        {
            particleSystem.MaxParticles = 0;
            particleSystem.StartLifetime = 0.5f;
            Destroy(particleSystem, 1f);
        }
        Destroy(light2D);
        Destroy(rewardEjectionGameobjekt);
    }
}
