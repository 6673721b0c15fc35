// Stand-in until the level flow lands: a death waits two real seconds, then either stops the game or
// brings the player back at the checkpoint with full health.
public class LevelManager : Component
{
    public static LevelManager? Instance;

    public Transform? CurrentCheckpoint;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public IEnumerator RespawnScreenTimer(bool gameover)
    {
        yield return new WaitRealSeconds(2f);
        if (gameover)
        {
            Clock.TimeScale = 0f;
            yield break;
        }
        PopupManager.Instance?.LoadingScreenFunction(false, true, false);
        if (CurrentCheckpoint is not null) PlayerMovement.Instance?.PleyerSpawnToCheckpoint(CurrentCheckpoint);
        if (PlayerStatusController.Instance is { } status)
        {
            status.playerHealth = status.playerMaxHealth;
            status.playerDeath = false;
            status.UpdateEnergieBar();
        }
        // Without a black screen to free the controls when it fades, free them here.
        if (PopupManager.Instance?.BlackScreenObject is null) Joystick.Instance?.LockJoystick(false);
    }
}
