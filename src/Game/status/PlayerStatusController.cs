// Minimal stand-in until the status controller lands; keeps the members the level flow uses.
public partial class PlayerStatusController : Component
{
    public static PlayerStatusController? Instance;

    public bool playerDeath;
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

    protected override void OnCreate() => Instance = this;

    protected override void FirstFrame() => LoadPlayer();

    public void PlayerDead()
    {
        if (playerDeath) return;
        playerDeath = true;
        Joystick.Instance?.LockJoystick(true);
        if (playerCurrentLife > 0) playerCurrentLife--;
        if (LevelManager.Instance is { } lm) StartRoutine(lm.RespawnScreenTimer(playerCurrentLife <= 0));
    }

    public void UpdateEnergieBar() { }

    public void UpdateLifeCountImg(int plusorminus) { }

    public void SavePlayer() => SaveSystem.SavePlayerData(new PlayerData
    {
        playerEP = playerEP, playerMaxHealth = playerMaxHealth, playerHealth = playerHealth,
        playerMaxLife = playerMaxLife, playerCurrentLife = playerCurrentLife, playerCoins = playerCoins,
        playerMaxArrowAmmoCrate = playerMaxArrowAmmoCrate, playerArrowAmmoCrate = playerArrowAmmoCrate,
        playerMaxArrows = playerMaxArrows, playerArrowCount = playerArrowCount,
        CurrentLevel = CurrentLevel, unlockedMaps = unlockedMaps,
    });

    public void LoadPlayer()
    {
        var d = SaveSystem.LoadPlayerData();
        if (d is null) return;
        playerEP = d.playerEP; playerMaxHealth = d.playerMaxHealth; playerHealth = d.playerHealth;
        playerMaxLife = d.playerMaxLife; playerCurrentLife = d.playerCurrentLife; playerCoins = d.playerCoins;
        playerMaxArrowAmmoCrate = d.playerMaxArrowAmmoCrate; playerArrowAmmoCrate = d.playerArrowAmmoCrate;
        playerMaxArrows = d.playerMaxArrows; playerArrowCount = d.playerArrowCount;
        CurrentLevel = d.CurrentLevel!; unlockedMaps = d.unlockedMaps!;
    }
}
