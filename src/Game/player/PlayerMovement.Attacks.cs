// The three attacks: each picks its pose, opens its hit window after a delay and ends after its finish
// time. Hits are resolved by whoever reads the flags (enemies, breakables, chests, switches).
public partial class PlayerMovement
{
    /// <summary>Optional sounds of their own for the pickaxe and the crossbow; without them both use <see cref="HitSound"/>.</summary>
    public AudioSource? PickaxeSound;
    public AudioSource? CrossbowSound;

    internal static readonly Vector3 ArrowShootPosStanding = new(2f, 1.4f, 0f);
    internal static readonly Vector3 ArrowShootPosCrouching = new(1.7f, 0.1f, 0f);

    /// <summary>From the button to the moment each attack hits (or the bolt leaves), seconds.</summary>
    internal const float DaggerHitDelay = 0.2f, PickaxeStrikeDelay = 0.8f, CrossbowShotDelay = 0.6f;

    /// <summary>The pickaxe's and the crossbow's sound waits for the swing.</summary>
    internal const float AttackSoundDelay = 0.8f;

    private bool StickFull => MathF.Abs(MoveDirectionX) == 1f;
    private bool StickHalf => MathF.Abs(MoveDirectionX) == 0.5f;

    public void DaggerHitInput()
    {
        if (Hitting || PlayerIsDead || Climb || edgeClimb || climbend) return;
        if (Groundded)
        {
            if (SlidingDown) ChangeAnimation(PLAYER_MOVEINGCROUCHINGDAGGERHIT);
            else if (MoveDirectionX != 0)
                ChangeAnimation(Crouching ? PLAYER_MOVEINGCROUCHINGDAGGERHIT : StickHalf ? PLAYER_DAGGERHIT : PLAYER_RUNDAGGERHIT);
            else ChangeAnimation(Crouching ? PLAYER_CROUCHINGDAGGERHIT : PLAYER_DAGGERHIT);
            FootDustParticle?.Play();
        }
        else ChangeAnimation(PLAYER_AIERDAGGERHIT);
        HitSound?.Play();
        Hitting = true;
        RunRoutine(DaggerHitStart());
        RunRoutine(HitFinish("Dagger"));
        if (StickFull) runHit = true;
    }

    public void PickaxeStrikeInput()
    {
        if (Hitting || PlayerIsDead || SlidingDown || Climb || edgeClimb || climbend) return;
        if (Groundded)
        {
            ChangeAnimation(openTreasureChest ? PLAYER_OPENTREASURECHEST : Crouching ? PLAYER_CROUCHINGPICKAXEHIT : PLAYER_PICKAXESTRIKE);
            FootDustParticle?.Play();
        }
        else ChangeAnimation(PLAYER_PICKAXESTRIKE);
        (PickaxeSound ?? HitSound)?.PlayDelayed(AttackSoundDelay);
        Hitting = PickaxeHittMevement = true;
        RunRoutine(PickaxeStrikeStart());
        RunRoutine(HitFinish("Pickaxe"));
    }

    public void CrossbowShotInput()
    {
        var status = PlayerStatusController.Instance;
        var arrows = status?.playerArrowCount ?? 0;
        if (Hitting || PlayerIsDead || arrows < 1 || Climb || edgeClimb || climbend) return;
        if (Groundded)
        {
            if (SlidingDown) ChangeAnimation(PLAYER_RUNCROSSBOWSHOT);
            else if (MoveDirectionX != 0)
            {
                if (Crouching)
                {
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
        RunRoutine(HitFinish("Crossbow"));
        status?.ShootArrow();
    }

    public IEnumerator DaggerHitStart()
    {
        yield return WaitSeconds.For(DaggerHitDelay);
        isAttackExecuting = true;
        DaggerHitt = true;
    }

    public IEnumerator PickaxeStrikeStart()
    {
        yield return WaitSeconds.For(PickaxeStrikeDelay);
        isAttackExecuting = true;
        PickaxeHitt = true;
    }

    public IEnumerator ShootArrowWithDelay()
    {
        yield return WaitSeconds.For(CrossbowShotDelay);
        if (ArrowTemplate is null || ArrowShootPosObj is null) yield break;
        var p = ArrowShootPosObj.Transform.Position;
        var e = Transform.EulerAngles;
        var arrow = Instantiate(ArrowTemplate, new Vector3(p.X, p.Y, 0f), Quaternion.Identity);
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
        if (wait >= 0f) yield return WaitSeconds.For(wait);
        if (hit == "Pickaxe" && Joystick.Instance is { } stick) stick.ControllerKeyLock = false;
        if (hit == "Crossbow") SetArrowShootPos(ArrowShootPosStanding);
        runHit = Hitting = PickaxeHittMevement = isAttackExecuting = DaggerHitt = PickaxeHitt = false;
    }

    private void SetArrowShootPos(Vector3 local)
    {
        if (ArrowShootPosObj is not null) ArrowShootPosObj.Transform.LocalPosition = local;
    }
}
