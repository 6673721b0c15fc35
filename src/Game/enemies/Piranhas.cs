/*
 * Runs a water hazard from two sides that share inTrigger and nextHitWait. The trigger callbacks
 * record whether the player is inside and deal the damage, while FrameUpdate runs three countdowns
 * that decide when the swarm is active, dormant or moved. FirstFrame fills those countdowns and
 * the local start position that hops are measured from.
 */
using System.Collections;

/// <summary>
/// A piranha swarm in water: bites whoever is in it, on entry and every 2.5 s after, stays active a while
/// after he leaves, then lies dormant and hops to a new random place near its start.
/// </summary>
public class Piranhas : Component
{
    public int playerHitDamage = 15;
    public float spawnAreaMinX = 5f;
    public float spawnAreaMaxX = 5f;
    public float respownTime = 10f;
    /// <summary>
    /// Has to be shorter than respownTime for a dormant phase: with 5 and 10, the swarm stays
    /// active 5 s after the player leaves, is dormant for about 5 s, then hops.
    /// </summary>
    public float inaktive = 5f;
    public float emerge = 1f;

    [NotEditable] public bool nextHitWait;
    [NotEditable] public bool inTrigger;
    [NotEditable] public float crrentRespownTime;
    [NotEditable] public float crrentInaktive;
    [NotEditable] public Vector2 startPos;
    [NotEditable] public float currentEmerge;

    public const float BiteInterval = 2.5f;

    private ParticleEmitter? fish;
    private BoxCollider? boxCollider;

    protected override void FirstFrame()
    {
        crrentRespownTime = respownTime;
        crrentInaktive = inaktive;
        var local = Transform.LocalPosition;
        startPos = new Vector2(local.X, local.Y);
        currentEmerge = emerge;
        fish = GetComponent<ParticleEmitter>();
        boxCollider = GetComponent<BoxCollider>();
    }

    protected override void FrameUpdate()
    {
        var dt = Clock.FrameTime;
        if (inTrigger) crrentRespownTime = respownTime;
        else if (crrentRespownTime > 0f) crrentRespownTime -= dt;
        else Hop();

        // Runs after the hop check, so a hop's refilled countdown switches the swarm back on in
        // the same frame.
        if (inTrigger)
        {
            SetActive(true);
            crrentInaktive = inaktive;
        }
        else if (crrentInaktive > 0f)
        {
            crrentInaktive -= dt;
            SetActive(true);
        }
        else SetActive(false);

        if (currentEmerge > 0f) currentEmerge -= dt;
    }

    private void Hop()
    {
        // Measured from the start, not the current place, so hops never drift: start 20 with 5 and
        // 5 gives 15 to 25.
        var x = Rng.Range(startPos.X - spawnAreaMinX, startPos.X + spawnAreaMaxX);
        Transform.LocalPosition = new Vector3(x, Transform.LocalPosition.Y, 0f);
        crrentRespownTime = respownTime;
        crrentInaktive = inaktive;
        currentEmerge = emerge;
    }

    private void SetActive(bool active)
    {
        // Called every frame, so the emitter is only touched when its state differs.
        if (fish is not null)
        {
            if (active && !fish.IsPlaying) fish.Play();
            else if (!active && fish.IsPlaying) fish.Stop();
        }
        if (boxCollider is not null) boxCollider.Enabled = active;
    }

    protected override void TriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        inTrigger = true;
        // Entering while it still emerges, or while a bite is pending, costs nothing at once; the
        // timed bite still follows.
        if (currentEmerge <= 0f && !nextHitWait) PlayerStatusController.Instance?.PlayerDamage(playerHitDamage);
    }

    protected override void TriggerExit(Collider other)
    {
        if (other.Object.CompareTag("Player")) inTrigger = false;
    }

    protected override void TriggerStay(Collider other)
    {
        if (other.Object.CompareTag("Player") && inTrigger && !nextHitWait) RunRoutine(CloseAttackTimer());
    }

    // The pending bite's routine ends with the switch-off; without this the swarm would never bite again.
    protected override void OnDisable()
    {
        nextHitWait = false;
        inTrigger = false;
    }

    public IEnumerator CloseAttackTimer()
    {
        nextHitWait = true;
        yield return WaitSeconds.For(BiteInterval);
        // Checked only when the wait ends, so leaving and returning within it still gets bitten.
        if (inTrigger) PlayerStatusController.Instance?.PlayerDamage(playerHitDamage);
        nextHitWait = false;
    }
}
