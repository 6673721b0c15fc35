/*
 * Timed routines take colliders away when the player touches this trigger and later put them back.
 * TriggerEnter starts the head routine, the foot routine or both, by the two flags. The head
 * routine drops the player's own collider, the foot routine the snake's ParentBoxcollider; both
 * then hand over to EnableColliderForTrigger.
 */
using System.Collections;

/// <summary>
/// On a snake's head or foot trigger: switches colliders off for a moment so the player slides off the
/// snake instead of standing on it.
/// </summary>
public class PreventHeadStanding : Component
{
    public BoxCollider? ParentBoxcollider;
    public BoxCollider? HeadBoxcollider;
    public BoxCollider? FootBoxcollider;
    /// <summary>
    /// Keep this above SwitchOffDelay: otherwise the head routine's switch-on comes before the
    /// delayed switch-off, and EnableColliderForTrigger does not restore the player's collider.
    /// </summary>
    public float disableTime = 0.3f;
    public GroundEnemy? snakeSkript;
    public bool Fead;
    public bool Foot;
    [NotEditable] public BoxCollider? myCollider;

    /// <summary>The collider goes off this long after the touch, so a landing still registers first.</summary>
    public const float SwitchOffDelay = 0.1f;

    protected override void FirstFrame() => myCollider = GetComponent<BoxCollider>();

    protected override void TriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        if (snakeSkript is not null && (snakeSkript.isHurt || snakeSkript.death)) return;
        myCollider ??= GetComponent<BoxCollider>();
        if (Fead) RunRoutine(DisableColliderForHead(other));
        if (Foot) RunRoutine(DisableColliderForFoot());
    }

    /// <summary>
    /// With the default times the player's collider goes off at about 0.1 s and on at 0.3 s, and
    /// the snake's colliders return at 0.6 s.
    /// </summary>
    public IEnumerator DisableColliderForHead(Collider colliderToEnable)
    {
        RunRoutine(ColliderDesableCollider(colliderToEnable));
        SetEnabled(FootBoxcollider, false);
        SetEnabled(myCollider, false);
        yield return WaitSeconds.For(disableTime);
        SetEnabled(colliderToEnable, true);
        RunRoutine(EnableColliderForTrigger());
    }

    public IEnumerator ColliderDesableCollider(Collider? colliderToEnable)
    {
        yield return WaitSeconds.For(SwitchOffDelay);
        SetEnabled(colliderToEnable, false);
    }

    public IEnumerator DisableColliderForFoot()
    {
        RunRoutine(ColliderDesableCollider(ParentBoxcollider));
        SetEnabled(myCollider, false);
        SetEnabled(HeadBoxcollider, false);
        yield return WaitSeconds.For(disableTime);
        SetEnabled(ParentBoxcollider, true);
        RunRoutine(EnableColliderForTrigger());
    }

    /// <summary>
    /// myCollider comes back only through these fields, so one of them must refer to it.
    /// </summary>
    public IEnumerator EnableColliderForTrigger()
    {
        yield return WaitSeconds.For(disableTime);
        SetEnabled(ParentBoxcollider, true);
        SetEnabled(HeadBoxcollider, true);
        SetEnabled(FootBoxcollider, true);
    }

    /// <summary>
    /// The check matters because routines resume after waits, when a collider may be destroyed.
    /// </summary>
    private static void SetEnabled(Collider? c, bool on)
    {
        if (c is not null && !c.IsDestroyed) c.Enabled = on;
    }
}
