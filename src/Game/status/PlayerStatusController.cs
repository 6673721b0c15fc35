/// <summary>
/// The one holder of the player's values (health, bandanas, coins, EP, arrows, crates, maps) and the one
/// place where they change. Every change refreshes the matching part of the status display.
/// </summary>
[OnePerScene]
public partial class PlayerStatusController : Component
{
    public static PlayerStatusController? Instance;

    public const float HitProtectionSeconds = 2f;

    /// <summary>The dead player's collider: lying flat, its bottom a little above the standing feet so it settles onto the floor.</summary>
    internal const float LyingWidth = 4.5f, LyingHeight = 0.8f, LyingOffsetY = -1.908262f;

    // ---- status values (the saved ones are overwritten by the save file on first frame) -----------

    public bool playerDeath;
    public bool isPlayerHit;
    public int playerEP;
    public int playerMaxHealth = 100;
    public int playerHealth = 100;
    public int playerMaxLife = 5;
    public int playerCurrentLife = 5;
    public int playerCoins;
    public int playerMaxArrowAmmoCrate = 3;
    public int playerArrowAmmoCrate;
    public int playerMaxArrows = 10;
    public int playerArrowCount;
    public string CurrentLevel = "Map_0_Intro";
    public List<string> unlockedMaps = new();
    public int playerLevelCoins;
    public int playerLevelEP;

    public AudioSource? DamageSound;
    [NotEditable] public SpriteRenderer? playerSpriteRenderer;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnDisable()
    {
        // The blink routine dies with the object; the protection it would have ended must not outlive it.
        if (!isPlayerHit) return;
        isPlayerHit = false;
        SetPlayerColor(Color.White);
    }

    protected override void FirstFrame()
    {
        LoadPlayer();
        UpdateLifeCountImg(0);
        UpdateAmmoCrateImg(0);
        playerSpriteRenderer = GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>();
        SetUpDisplay();
    }

    // ---- saving ----------------------------------------------------------------------------------

    public void SavePlayer() => SaveSystem.SavePlayerData(PlayerData.From(this));

    public void LoadPlayer()
    {
        SaveSystem.LoadPlayerData()?.ApplyTo(this);
        if (playerArrowCount == 0 && playerArrowAmmoCrate == 0) ShowCrossbowAvailable(false);
    }

    /// <summary>Full health, lives, quiver and crates, then saved. Coins and EP stay.</summary>
    [Bindable]
    public bool RefilValues()
    {
        playerHealth = playerMaxHealth;
        playerCurrentLife = playerMaxLife;
        playerArrowCount = playerMaxArrows;
        playerArrowAmmoCrate = playerMaxArrowAmmoCrate;
        SavePlayer();
        return true;
    }

    // ---- damage and death ------------------------------------------------------------------------

    public void PlayerDamage(int damage)
    {
        if (playerDeath || isPlayerHit) return;
        isPlayerHit = true;
        DamageSound?.Play();
        playerHealth -= damage;
        if (playerHealth <= 0)
        {
            playerHealth = 0;
            PlayerDead();
        }
        UpdateEnergieBar();
        ShowDamageOverlay();
        RunRoutine(Flashing());
    }

    /// <summary>Blinks the player for two seconds of game time; hits are ignored meanwhile.</summary>
    public IEnumerator Flashing()
    {
        var start = Clock.Time;
        while (Clock.Time - start <= HitProtectionSeconds)
        {
            SetPlayerColor(new Color(1f, 1f, 1f, MathUtil.PingPong((float)Clock.Time * 10f, 1f)));
            yield return null;
        }
        SetPlayerColor(Color.White);
        isPlayerHit = false;
    }

    private readonly List<SpriteRenderer> _blinkParts = new();

    // The player is a rig of parts: the blink goes to every part, not only the object's own renderer.
    private void SetPlayerColor(Color color)
    {
        if (Object is null || Object.IsDestroyed) return;
        _blinkParts.Clear();
        Object.GetComponentsInChildren(_blinkParts, true);
        foreach (var r in _blinkParts) r.Color = color;
        if (playerSpriteRenderer is not null) playerSpriteRenderer.Color = color;
    }

    public void PlayerDead()
    {
        if (playerDeath) return;
        playerDeath = true;
        Joystick.Instance?.LockJoystick(true);
        PlayerMovement.Instance?.BorderSize(0f, LyingOffsetY, LyingWidth, LyingHeight);
        DamageSound?.Play();
        playerHealth = 0;
        playerCurrentLife -= 1;
        var gameover = false;
        if (playerCurrentLife <= 0)
        {
            playerCurrentLife = 0;
            gameover = true;
        }
        if (LevelManager.Instance is { } levelManager) RunRoutine(levelManager.RespawnScreenTimer(gameover));
        UpdateEnergieBar();
        UpdateLifeCountImg(-1);
        ShowDamageOverlay();
    }

    private void ShowDamageOverlay()
    {
        if (damageRedCorner is null) return;
        if (damageRedCorner.ActiveSelf) DamageCanvasFading.Instance?.ResetFade();
        else damageRedCorner.SetActive(true);
    }

    // ---- rewards ---------------------------------------------------------------------------------

    public void EPReward(int ep)
    {
        playerLevelEP += ep;
        playerEP += ep;
        SetText(epDisplayText, playerLevelEP.ToString());
        RunRoutine(ChangeIntensityEP());
    }

    public void PickupSingleCoin() => PickupMultipleCoins(1);

    public void PickupMultipleCoins(int coins)
    {
        playerLevelCoins += coins;
        playerCoins += coins;
        SetText(coinDisplayText, playerLevelCoins.ToString());
        RunRoutine(ChangeIntensityCoin());
    }

    /// <summary>Adds a percentage of the maximum health, truncated, never above the maximum.</summary>
    public void PicupEnergieFlash(int energie)
    {
        playerHealth += (int)(energie / 100.0 * playerMaxHealth);
        if (playerHealth > playerMaxHealth) playerHealth = playerMaxHealth;
        UpdateEnergieBar();
        RunRoutine(ChangeIntensityHealth());
    }

    public void PickUpLife()
    {
        if (playerCurrentLife >= playerMaxLife)
        {
            Log.Info("Coinauswurf");
            return;
        }
        playerCurrentLife += 1;
        UpdateLifeCountImg(1);
    }

    public void PickupAmmo()
    {
        if (playerArrowAmmoCrate < playerMaxArrowAmmoCrate)
        {
            playerArrowAmmoCrate += 1;
            if (playerArrowAmmoCrate == 1 && playerArrowCount <= 0 && ammunitionImages.Length >= 1)
            {
                // An empty quiver opens the first crate at once.
                playerArrowAmmoCrate = 0;
                playerArrowCount = playerMaxArrows;
                UpdateArrowCounter();
                RunRoutine(ChangeIntensityArrow());
            }
            if (playerArrowAmmoCrate > 0 || playerArrowCount >= 1) ShowCrossbowAvailable(true);
        }
        else
        {
            if (playerArrowCount >= playerMaxArrows)
            {
                Log.Info("Coins Auswurf");
                return;
            }
            playerArrowCount = playerMaxArrows;
            UpdateArrowCounter();
            RunRoutine(ChangeIntensityArrow());
        }
        UpdateAmmoCrateImg(1);
    }

    public void PickupSingleArrow()
    {
        playerArrowCount += 1;
        if (playerArrowCount < playerMaxArrows) RunRoutine(ChangeIntensityArrow());
        else
        {
            playerArrowCount = playerMaxArrows;
            Log.Info("Coins Auswurf");
        }
        UpdateArrowCounter();
    }

    /// <summary>The quiver ends full whatever the number; only a real top-up pulses the counter.</summary>
    public void PickupMultipleArrows(int arrows)
    {
        playerArrowCount = playerMaxArrows;
        if (arrows < playerMaxArrows) RunRoutine(ChangeIntensityArrow());
        UpdateArrowCounter();
    }

    public void ShootArrow()
    {
        if (playerArrowCount <= 0) return;
        playerArrowCount -= 1;
        if (playerArrowCount <= 0)
        {
            if (playerArrowAmmoCrate > 0)
            {
                playerArrowAmmoCrate -= 1;
                UpdateAmmoCrateImg(-1);
                playerArrowCount = playerMaxArrows;
            }
            else ShowCrossbowAvailable(false);
            RunRoutine(ChangeIntensityArrow());
        }
        UpdateArrowCounter();
    }
}
