/*
 * Runs a repeating cycle that FrameUpdate steers through flags: countdown, rise, stand, sink, then
 * a new random countdown. TrapTriggered switches the hit box on for the rise, and it goes off
 * again once the spikes are back at rest. WaitForTrapReset only times the stand and raises the
 * flag that lets FrameUpdate sink them. Damage runs beside this cycle in the trigger callbacks and
 * CloseAttackTimer, which share inTrigger and nextHitWait.
 */
using System.Collections;

/// <summary>
/// Floor spikes: while the player lingers near them a random one to five seconds run down, then the spikes
/// shoot up, stand for two seconds and sink slowly. They hit on entry and again while he stays in them.
/// </summary>
public class GroundSpikeTrap : Component
{
    public SceneObject? player;
    public int playerHitDamage = 10;
    public float playerHitDistance = 3f;
    public float tipHeight = 0.2f;
    public float trapSpeed = 5f;
    public float trapResetSpeed = 0.3f;

    [NotEditable] public bool nextHitWait;
    /// <summary>
    /// Seconds left in the present countdown, drawn anew for each cycle and not just the first.
    /// </summary>
    [NotEditable] public float firstHit;
    [NotEditable] public bool trapReset;
    /// <summary>
    /// Stays set from reaching the top until fully sunk, so the stand timer starts once per cycle.
    /// </summary>
    [NotEditable] public bool trapWaitToReset;
    [NotEditable] public bool trapTriggered;
    [NotEditable] public bool inTrigger;
    [NotEditable] public float triggerdYpos;
    /// <summary>
    /// The resting local height taken at the first frame, not the present one; sinking ends here.
    /// </summary>
    [NotEditable] public float currentYpos;

    // Whole seconds before the spikes rise: 1..5.
    private const int MinDelay = 1, MaxDelayExclusive = 6;
    private const float StandTime = 2f;
    private const float RepeatHitTime = 2.5f;

    private BoxCollider? boxCollider;

    protected override void FirstFrame()
    {
        firstHit = DrawDelay();
        boxCollider = GetComponent<BoxCollider>();
        var y = Transform.LocalPosition.Y;
        triggerdYpos = y + tipHeight;
        currentYpos = y;
        player ??= Object.Scene?.FindWithTag("Player");
    }

    private float DrawDelay() => Rng.Range(MinDelay, MaxDelayExclusive);

    public bool InCloseCombat() =>
        player is not null && Vector3.Distance(Transform.Position, player.Transform.Position) <= playerHitDistance;

    public void TrapTriggered()
    {
        if (boxCollider is not null) boxCollider.Enabled = true;
        trapTriggered = true;
    }

    protected override void FrameUpdate()
    {
        var dt = Clock.FrameTime;
        var near = InCloseCombat();

        // The countdown runs only while the player is near and keeps its value while he is away.
        if (near && !trapTriggered)
        {
            if (firstHit > 0f) firstHit -= dt;
            else TrapTriggered();
        }

        if (near)
        {
            // Only the rise depends on the player being near: if he leaves halfway, the spikes
            // halt at that height until he returns.
            if (!trapTriggered) return;
            if (!trapReset && !trapWaitToReset)
            {
                var y = Transform.LocalPosition.Y;
                if (y >= triggerdYpos)
                {
                    trapWaitToReset = true;
                    RunRoutine(WaitForTrapReset());
                }
                else SetY(MathF.Min(y + trapSpeed * dt, triggerdYpos));
            }
        }

        // Outside the near check, so the spikes sink even after the player has gone; 0.2 units at
        // 0.3 per second take about 0.67 s.
        if (trapTriggered && trapReset)
        {
            var y = Transform.LocalPosition.Y;
            if (y <= currentYpos)
            {
                firstHit = DrawDelay();
                trapTriggered = trapReset = trapWaitToReset = false;
                if (boxCollider is not null) boxCollider.Enabled = false;
            }
            else SetY(MathF.Max(y - trapResetSpeed * dt, currentYpos));
        }
    }

    private void SetY(float y)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, y, 0f);
    }

    public IEnumerator WaitForTrapReset()
    {
        yield return WaitSeconds.For(StandTime);
        trapReset = true;
    }

    public IEnumerator CloseAttackTimer()
    {
        nextHitWait = true;
        yield return WaitSeconds.For(RepeatHitTime);
        // Checked after the wait, so a player who has stepped out by then is spared.
        if (inTrigger) PlayerStatusController.Instance?.PlayerDamage(playerHitDamage);
        nextHitWait = false;
    }

    protected override void TriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        inTrigger = true;
        // Coming back during a running wait costs nothing at once, but the timer still hits him if
        // he is inside when it ends.
        if (!nextHitWait) PlayerStatusController.Instance?.PlayerDamage(playerHitDamage);
    }

    protected override void TriggerStay(Collider other)
    {
        if (other.Object.CompareTag("Player") && !nextHitWait) RunRoutine(CloseAttackTimer());
    }

    protected override void TriggerExit(Collider other)
    {
        if (other.Object.CompareTag("Player")) inTrigger = false;
    }
}
