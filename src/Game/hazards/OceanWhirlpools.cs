using System.Collections;

/// <summary>
/// A whirlpool that is on and off in turns, starting on whenever its object becomes active; while on, a
/// player at its height and within reach dies.
/// </summary>
public class OceanWhirlpools : Component
{
    public SceneObject? player;
    public float inactiveTimer = 10f;
    public float playerDistance = 5f;
    public float yDistanceThreshold = 0.1f;

    [NotEditable] public ParticleEmitter? particleSystem;
    [NotEditable] public bool isActive;
    [NotEditable] public Routine? toggleWhirlpoolRoutine;

    private AudioSource? roar;

    protected override void OnCreate()
    {
        particleSystem = GetComponent<ParticleEmitter>();
        roar = GetComponent<AudioSource>();
    }

    protected override void OnEnable() => StartCycle();

    protected override void FirstFrame()
    {
        player = EnemyKit.RequirePlayer(this, player, nameof(player));
        StartCycle();
    }

    // One cycle at a time: on enable and the first frame both ask for it.
    private void StartCycle()
    {
        if (toggleWhirlpoolRoutine is null) toggleWhirlpoolRoutine = StartRoutine(ToggleWhirlpool());
    }

    protected override void OnDisable() => toggleWhirlpoolRoutine = null;

    public IEnumerator ToggleWhirlpool()
    {
        while (true)
        {
            if (isActive)
            {
                isActive = false;
                particleSystem?.Stop();
                roar?.Stop();
            }
            else
            {
                isActive = true;
                particleSystem?.Play();
                roar?.Play();
            }
            yield return WaitSeconds.For(inactiveTimer);
        }
    }

    protected override void FrameUpdate()
    {
        if (isActive && InCloseCombat()) PullPlayerDown();
    }

    public bool InCloseCombat()
    {
        if (player is null) return false;
        var me = Transform.Position;
        var pl = player.Transform.Position;
        return MathF.Abs(me.X - pl.X) <= playerDistance && MathF.Abs(me.Y - pl.Y) <= yDistanceThreshold;
    }

    public void PullPlayerDown() => PlayerStatusController.Instance?.PlayerDead();
}
