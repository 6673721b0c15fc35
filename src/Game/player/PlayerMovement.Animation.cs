// Which animation state the player shows: one ordered choice per frame, made last in the frame logic.
public partial class PlayerMovement
{
    /// <summary>
    /// These strings go to the animator's Play as they are, so a changed spelling here must be
    /// matched by the clips, and a new state must also be added to AllStates.
    /// </summary>
    public const string PLAYER_IDLE = "Idling";
    public const string PLAYER_DAMAGEIDLE = "DamageIdle";
    public const string PLAYER_WALK = "Walking";
    public const string PLAYER_RUN = "Runing";
    public const string PLAYER_CROUCHING = "Crouching";
    public const string PLAYER_CROUCHINGIDLE = "CrouchingIdle";
    public const string PLAYER_JUMP = "Jumping";
    public const string PLAYER_LANDING = "Landing";
    public const string PLAYER_SLIDING = "Sliding";
    public const string PLAYER_CLIMBING = "Climbing";
    public const string PLAYER_CLIMBIDLIE = "ClimbIdle";
    public const string PLAYER_EDGECLIMB = "EdgeClimb";
    public const string PLAYER_SWIMMING = "Swimming";
    public const string PLAYER_IDLESWIMMING = "IdleSwimming";
    public const string PLAYER_DEATH = "Death";

    /// <summary>
    /// ChooseAnimation has no rule for the attack states. The attack inputs start them, and they
    /// stay on show because the movement rules require Hitting to be false.
    /// </summary>
    public const string PLAYER_DAGGERHIT = "DaggerHit";
    public const string PLAYER_RUNDAGGERHIT = "RunDaggerHit";
    public const string PLAYER_CROUCHINGDAGGERHIT = "CrouchingDaggerHit";
    public const string PLAYER_MOVEINGCROUCHINGDAGGERHIT = "MoveingCrouchingDaggerHit";
    public const string PLAYER_AIERDAGGERHIT = "AierDaggerHit";
    public const string PLAYER_PICKAXESTRIKE = "PickaxeStrike";
    public const string PLAYER_CROUCHINGPICKAXEHIT = "CrouchingPickaxeHit";
    public const string PLAYER_OPENTREASURECHEST = "OpenTreasureChest";
    public const string PLAYER_CROSSBOWSHOT = "CrossbowShot";
    public const string PLAYER_CROUCHINGCROSSBOWSHOT = "CrouchingCrossbowShot";
    public const string PLAYER_MOVECROUCHBOWSHOT = "MoveCrouchBowShot";
    public const string PLAYER_RUNCROSSBOWSHOT = "RunCrossbowShot";
    public const string PLAYER_AIERCROSSBOWSHOT = "AierCrossbowShot";

    /// <summary>Every state the player's clips must provide.</summary>
    public static readonly string[] AllStates =
    {
        PLAYER_IDLE, PLAYER_DAMAGEIDLE, PLAYER_WALK, PLAYER_RUN, PLAYER_CROUCHING, PLAYER_CROUCHINGIDLE, PLAYER_JUMP,
        PLAYER_LANDING, PLAYER_SLIDING, PLAYER_CLIMBING, PLAYER_CLIMBIDLIE, PLAYER_EDGECLIMB, PLAYER_SWIMMING,
        PLAYER_IDLESWIMMING, PLAYER_DEATH, PLAYER_DAGGERHIT, PLAYER_RUNDAGGERHIT, PLAYER_CROUCHINGDAGGERHIT,
        PLAYER_MOVEINGCROUCHINGDAGGERHIT, PLAYER_AIERDAGGERHIT, PLAYER_PICKAXESTRIKE, PLAYER_CROUCHINGPICKAXEHIT,
        PLAYER_OPENTREASURECHEST, PLAYER_CROSSBOWSHOT, PLAYER_CROUCHINGCROSSBOWSHOT, PLAYER_MOVECROUCHBOWSHOT,
        PLAYER_RUNCROSSBOWSHOT, PLAYER_AIERCROSSBOWSHOT,
    };

    /// <summary>Plays a state unless it is already the one shown, so asking again never restarts it.</summary>
    public void ChangeAnimation(string newAnim)
    {
        if (currentState == newAnim) return;
        myAnimator?.Play(newAnim);
        // Recorded even when there is no animator, so the comparison above works the same way with
        // or without one.
        currentState = newAnim;
    }

    /// <summary>
    /// The ordered choice: the first rule whose condition holds is the only one applied, even when its own
    /// extra requirement then plays nothing. No rule leaves the current state (a jump or an attack) alone.
    /// </summary>
    internal void ChooseAnimation(float change)
    {
        var x = MoveDirectionX;
        // Compared exactly with 0.5 and 1 below, which works because Joystick.QuantizeX gives only
        // the magnitudes 0, 0.5 and 1: a deflection of 0.45 becomes 0.5 and walks, 0.85 becomes 1
        // and runs. A scripted direction of, say, 0.7 would match neither rule.
        var ax = MathF.Abs(x);
        // Gates only the idle, walk and two swimming rules. When change is 0.5 or more, such a
        // rule still matches and ends the chain, so the state already on show stays for that
        // frame.
        var steady = change < 0.5f;
        // Every rule above the death rule requires this, so a dead player always falls through to
        // PLAYER_DEATH, even in the middle of an attack.
        var alive = !PlayerIsDead;
        // With no status controller the player counts as healthy and gets the ordinary idle.
        var health = PlayerStatusController.Instance?.playerHealth ?? 100;

        if (x == 0 && Groundded && alive && !SlidingDown && !Hitting && !jumping && !Crouching && !edgeClimb)
        {
            // The limit is inclusive: health 50 shows the damaged idle, 51 the normal one.
            if (steady) ChangeAnimation(health <= 50 ? PLAYER_DAMAGEIDLE : PLAYER_IDLE);
        }
        else if (ax == 0.5f && Groundded && alive && !SlidingDown && !Hitting && !jumping && !Crouching)
        {
            // This rule does not test Climb, while the run rule does. A grounded, upright climber
            // therefore walks at half deflection, but at full deflection drops through to the
            // climbing rules.
            if (steady) ChangeAnimation(PLAYER_WALK);
        }
        else if (ax == 1f && Groundded && alive && !SlidingDown && !Hitting && !jumping && !Crouching && !Climb)
            ChangeAnimation(PLAYER_RUN);
        else if (Groundded && SlidingDown && alive && !Hitting && !jumping && !Climb && !Swimming)
            ChangeAnimation(PLAYER_SLIDING);
        else if (Groundded && Crouching && x != 0 && alive && !Climb && !SlidingDown && !Hitting && !jumping && !Swimming)
            ChangeAnimation(PLAYER_CROUCHING);
        else if (Groundded && Crouching && x == 0 && alive && !SlidingDown && !Hitting && !jumping && !Swimming)
            ChangeAnimation(PLAYER_CROUCHINGIDLE);
        else if (!Groundded && freefall && alive && !Hitting && !jumping && !Climb && !Swimming)
            ChangeAnimation(PLAYER_LANDING);
        else if (Climb && alive && !edgeClimb && !Hitting && !Swimming)
        {
            // Scripted climbing comes before the stick. With no scripted direction, waterClimb
            // matches an empty branch that keeps the current state, and the waterClimb rule at the
            // end of the chain is not reached.
            if (AutoClimbDirectionY != 0)
            {
                // Set on every frame, outside ChangeAnimation, because that call returns early
                // while the climb is already showing; a reversal from 1 to -1 would otherwise
                // never reach the animator.
                myAnimator?.SetFloat("Speed", AutoClimbDirectionY);
                ChangeAnimation(PLAYER_CLIMBING);
            }
            else if (waterClimb)
            {
            }
            else if (MoveDirectionY != 0)
            {
                // Under stick control this is 1 or -1, since QuantizeY turns any deflection of at
                // least 0.3 either way into a full step.
                myAnimator?.SetFloat("Speed", MoveDirectionY);
                ChangeAnimation(PLAYER_CLIMBING);
            }
            else ChangeAnimation(PLAYER_CLIMBIDLIE);
        }
        else if (Climb && edgeClimb && alive && !Hitting && !Crouching && !Swimming)
            ChangeAnimation(PLAYER_EDGECLIMB);
        else if (!Groundded && jumping && landing && alive && !Hitting && !Climb && !Swimming)
            ChangeAnimation(PLAYER_LANDING);
        else if ((x == 0 || ax == 0.5f) && !Groundded && Swimming && alive && !edgeClimb && !Hitting)
        {
            // While climbend is set the rule matches but plays nothing, so the state shown at the
            // end of the climb is kept.
            if (steady && !climbend) ChangeAnimation(PLAYER_IDLESWIMMING);
        }
        else if (ax == 1f && !Groundded && Swimming && alive && !edgeClimb && !Hitting)
        {
            // Only full deflection swims; half deflection was caught by the rule before and shows
            // the idle stroke.
            if (steady) ChangeAnimation(PLAYER_SWIMMING);
        }
        else if (!alive) ChangeAnimation(PLAYER_DEATH);
        else if (waterClimb) ChangeAnimation(PLAYER_SWIMMING);
    }
}
