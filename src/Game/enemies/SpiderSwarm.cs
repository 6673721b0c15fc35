using System.Collections;

/// <summary>A hollow full of spiders: whoever steps in dies a second later, out again or not.</summary>
public class SpiderSwarm : Component
{
    public const float KillDelay = 1f;

    private ParticleEmitter? spiders;

    protected override void FirstFrame() => spiders = GetComponent<ParticleEmitter>();

    protected override void TriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        RunRoutine(CloseAttackTimer());
        spiders?.Play();
    }

    public IEnumerator CloseAttackTimer()
    {
        yield return WaitSeconds.For(KillDelay);
        PlayerStatusController.Instance?.PlayerDead();
    }
}
