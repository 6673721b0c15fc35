// The three attacks: each picks its pose, opens its hit window after a delay and ends after its finish
// time. Hits are resolved by whoever reads the flags (enemies, breakables, chests, switches).
public partial class PlayerMovement
{
    /// <summary>Optional sounds of their own for the pickaxe and the crossbow; without them both use <see cref="HitSound"/>.</summary>
    public AudioSource? PickaxeSound;
    public AudioSource? CrossbowSound;

    /// <summary>
    /// Local positions for ArrowShootPosObj. Crouching brings the muzzle down by 1.3 and in by 0.3;
    /// HitOver puts the standing one back.
    /// </summary>
    internal static readonly Vector3 ArrowShootPosStanding = new(2f, 1.4f, 0f);
    internal static readonly Vector3 ArrowShootPosCrouching = new(1.7f, 0.1f, 0f);

    /// <summary>From the button to the moment each attack hits (or the bolt leaves), seconds.</summary>
    internal const float DaggerHitDelay = 0.2f, PickaxeStrikeDelay = 0.8f, CrossbowShotDelay = 0.6f;

    /// <summary>The pickaxe's and the crossbow's sound waits for the swing.</summary>
    internal const float AttackSoundDelay = 0.8f;

    /// <summary>
    /// Exact comparison is enough for the quantised stick values 0, 0.5 and 1.
    /// </summary>
    private bool StickFull => MathF.Abs(MoveDirectionX) == 1f;
    private bool StickHalf => MathF.Abs(MoveDirectionX) == 0.5f;

    public void DaggerHitInput()
    {
        // Hitting is shared by the three attacks, so none can begin until HitOver has cleared it
        // for the one before.
        if (Hitting || PlayerIsDead || Climb || edgeClimb || climbend) return;
        if (Groundded)
        {
            // A slide takes the moving crouch pose whatever the stick says. Otherwise an upright
            // player at 0.5 uses the standing stab and at 1 the running one.
            if (SlidingDown) ChangeAnimation(PLAYER_MOVEINGCROUCHINGDAGGERHIT);
            else if (MoveDirectionX != 0)
                ChangeAnimation(Crouching ? PLAYER_MOVEINGCROUCHINGDAGGERHIT : StickHalf ? PLAYER_DAGGERHIT : PLAYER_RUNDAGGERHIT);
            else ChangeAnimation(Crouching ? PLAYER_CROUCHINGDAGGERHIT : PLAYER_DAGGERHIT);
            FootDustParticle?.Play();
        }
        else ChangeAnimation(PLAYER_AIERDAGGERHIT);
        HitSound?.Play();
        Hitting = true;
        // Both timers count from the press: the hit flags go up after 0.2 s and HitOver clears
        // them at DaggerHitFinishTime. That time must be longer than the delay, or the flags would
        // rise after the clearing and stay up.
        _daggerStart ??= new DelayedAction(null, DaggerLands);
        RunRoutine(_daggerStart.Begin(DaggerHitDelay) ?? DaggerHitStart());
        StartHitFinish("Dagger");
        if (StickFull) runHit = true;
    }

    public void PickaxeStrikeInput()
    {
        // Unlike the dagger and the crossbow, the pickaxe is also refused during a slide.
        if (Hitting || PlayerIsDead || SlidingDown || Climb || edgeClimb || climbend) return;
        if (Groundded)
        {
            // openTreasureChest wins over crouching; WaterColumnPuzzle sets it while the player
            // stands in its trigger, so the lever is pulled with the chest pose.
            ChangeAnimation(openTreasureChest ? PLAYER_OPENTREASURECHEST : Crouching ? PLAYER_CROUCHINGPICKAXEHIT : PLAYER_PICKAXESTRIKE);
            FootDustParticle?.Play();
        }
        else ChangeAnimation(PLAYER_PICKAXESTRIKE);
        (PickaxeSound ?? HitSound)?.PlayDelayed(AttackSoundDelay);
        // PickaxeHittMevement goes up at the press, whereas PickaxeHitt waits for
        // PickaxeStrikeDelay.
        Hitting = PickaxeHittMevement = true;
        _pickaxeStart ??= new DelayedAction(null, PickaxeLands);
        RunRoutine(_pickaxeStart.Begin(PickaxeStrikeDelay) ?? PickaxeStrikeStart());
        StartHitFinish("Pickaxe");
    }

    public void CrossbowShotInput()
    {
        var status = PlayerStatusController.Instance;
        // A missing status controller counts as no arrows, so the shot is refused.
        var arrows = status?.playerArrowCount ?? 0;
        if (Hitting || PlayerIsDead || arrows < 1 || Climb || edgeClimb || climbend) return;
        if (Groundded)
        {
            if (SlidingDown) ChangeAnimation(PLAYER_RUNCROSSBOWSHOT);
            else if (MoveDirectionX != 0)
            {
                if (Crouching)
                {
                    // Must stay lowered until the bolt leaves at 0.6 s, so CrossbowShotFinishTime
                    // has to be longer than CrossbowShotDelay.
                    SetArrowShootPos(ArrowShootPosCrouching);
                    ChangeAnimation(PLAYER_MOVECROUCHBOWSHOT);
                }
                else ChangeAnimation(StickHalf ? PLAYER_CROSSBOWSHOT : PLAYER_RUNCROSSBOWSHOT);
            }
            else if (Crouching)
            {
                SetArrowShootPos(ArrowShootPosCrouching);
                ChangeAnimation(PLAYER_CROUCHINGCROSSBOWSHOT);
            }
            else ChangeAnimation(PLAYER_CROSSBOWSHOT);
            FootDustParticle?.Play();
            if (StickFull) runHit = true;
        }
        else ChangeAnimation(PLAYER_AIERCROSSBOWSHOT);
        RunRoutine(ShootArrowWithDelay());
        (CrossbowSound ?? HitSound)?.PlayDelayed(AttackSoundDelay);
        Hitting = true;
        StartHitFinish("Crossbow");
        // The status is told at the press, before the bolt appears and whether or not a template
        // exists to spawn one.
        status?.ShootArrow();
    }

    // The attacks' timers, each one reusable routine (a fresh iterator only while the last one still runs).
    private DelayedAction? _daggerStart, _pickaxeStart, _daggerFinish, _pickaxeFinish, _crossbowFinish;

    public IEnumerator DaggerHitStart()
    {
        yield return WaitSeconds.For(DaggerHitDelay);
        DaggerLands();
    }

    private void DaggerLands()
    {
        // WaterPillarHit reads this flag, which dagger and pickaxe both raise; the crossbow never
        // does, as its bolt makes its own contact.
        isAttackExecuting = true;
        DaggerHitt = true;
    }

    public IEnumerator PickaxeStrikeStart()
    {
        yield return WaitSeconds.For(PickaxeStrikeDelay);
        PickaxeLands();
    }

    private void PickaxeLands()
    {
        isAttackExecuting = true;
        // Polled by WaterColumnPuzzle in TriggerStay, so the lever answers at any moment between
        // the strike and HitOver.
        PickaxeHitt = true;
    }

    private void StartHitFinish(string hit)
    {
        var (timer, wait) = hit switch
        {
            "Dagger" => (_daggerFinish ??= new DelayedAction(null, () => HitOver("Dagger")), DaggerHitFinishTime),
            "Pickaxe" => (_pickaxeFinish ??= new DelayedAction(null, () => HitOver("Pickaxe")), PickaxeStrikeFinishTime),
            _ => (_crossbowFinish ??= new DelayedAction(null, () => HitOver("Crossbow")), CrossbowShotFinishTime),
        };
        // A negative length skips the wait in the iterator; only lengths it would wait go to the reusable one.
        RunRoutine((wait >= 0f ? timer.Begin(wait) : null) ?? HitFinish(hit));
    }

    public IEnumerator ShootArrowWithDelay()
    {
        yield return WaitSeconds.For(CrossbowShotDelay);
        if (ArrowTemplate is null || ArrowShootPosObj is null) yield break;
        // Read after the wait, so the bolt starts from where the player is by then, placed on the
        // z = 0 plane.
        var p = ArrowShootPosObj.Transform.Position;
        var e = Transform.EulerAngles;
        var arrow = Instantiate(ArrowTemplate, new Vector3(p.X, p.Y, 0f), Quaternion.Identity);
        // The bolt flies along its own x axis, so copying the player's y angle sends it the way he
        // faces: at 180 degrees it goes left. The x angle is dropped.
        arrow.Transform.EulerAngles = new Vector3(0f, e.Y, e.Z);
    }

    public IEnumerator HitFinish(string hit)
    {
        var wait = hit switch
        {
            "Dagger" => DaggerHitFinishTime,
            "Pickaxe" => PickaxeStrikeFinishTime,
            "Crossbow" => CrossbowShotFinishTime,
            _ => -1f,
        };
        // An unknown name gives -1 and ends the attack at once, without waiting a frame.
        if (wait >= 0f) yield return WaitSeconds.For(wait);
        HitOver(hit);
    }

    private void HitOver(string hit)
    {
        // Clears only the lock flag; the look and touch settings of the stick's canvas group are
        // left as they are.
        if (hit == "Pickaxe" && Joystick.Instance is { } stick) stick.ControllerKeyLock = false;
        if (hit == "Crossbow") SetArrowShootPos(ArrowShootPosStanding);
        // Clearing all the flags for any attack is sound because Hitting lets only one run at a
        // time.
        runHit = Hitting = PickaxeHittMevement = isAttackExecuting = DaggerHitt = PickaxeHitt = false;
    }

    private void SetArrowShootPos(Vector3 local)
    {
        if (ArrowShootPosObj is not null) ArrowShootPosObj.Transform.LocalPosition = local;
    }
}
