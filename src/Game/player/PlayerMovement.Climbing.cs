// Wall climbing, the ledge pull-up, swimming with its scripted way out of the water, and slopes.
public partial class PlayerMovement
{
    public const string WaterTag = "Water";

    /// <summary>Pull-up rise, units per physics step of 1/50 s (6 units per second).</summary>
    internal const float EdgeClimbRise = 300f / 50f;

    /// <summary>
    /// A swimmer floats with its centre this far below the water volume's top. Until it gets there it sinks,
    /// so that the smaller swimming collider still lies inside the water (see <see cref="FloatInWater"/>).
    /// </summary>
    internal const float SwimFloatDepth = 0.4f;

    /// <summary>Speed at which a swimmer that has only dipped its feet in sinks to its floating line.</summary>
    internal const float SwimSinkSpeed = 5f;

    /// <summary>The slimmer collider while hanging on a wall out of the water and after swimming.</summary>
    internal const float ClimbingWidth = 0.8f;

    /// <summary>The swimming collider: lying in the water, centred this far above the transform.</summary>
    internal const float SwimWidth = 3f, SwimHeight = 4f, SwimOffsetY = 0.3f;

    /// <summary>Wall rays: the lower pair starts this far above the feet and is this long; the upper pair below the head.</summary>
    internal const float LowerWallProbeRise = 0.1f, LowerWallProbeLength = 0.1f;

    internal const float UpperWallProbeDrop = 0.6f, UpperWallProbeLength = 0.3f;

    /// <summary>The head and feet rays of the pull-up.</summary>
    internal const float PullUpProbeLength = 0.3f;

    /// <summary>The pull-up shrinks the collider to this height and moves this far past the wall's width.</summary>
    internal const float PullUpLowestHeight = 2f, PullUpOverhang = 2f;

    /// <summary>Length of each phase of the pull-up's shrink and growth, seconds.</summary>
    internal const float PullUpPhase = 0.6f;

    /// <summary>Scripted way out of the water: press against the wall, then climb, then (downwards) step back.</summary>
    internal const float WaterExitPressTime = 0.3f, WaterExitClimbTime = 1f, WaterExitBackTime = 0.6f;

    /// <summary>Diving under an overhang: after this long still under it, the player takes damage.</summary>
    internal const float UnderWaterDamageAfter = 2.5f;

    internal const int UnderWaterDamage = 10;

    /// <summary>Optional splash when the player gets into water.</summary>
    public AudioSource? SplashSound;

    /// <summary>The water volume the player is in, for the floating line.</summary>
    internal Collider? waterVolume;

    // ---- wall probe ------------------------------------------------------------------------------

    /// <summary>Wall probe, run every frame update unless an attack is under way.</summary>
    public void ClimbChack()
    {
        if (waterClimb || PlayerIsDead) return;
        var body = rigidbody2D;
        var size = boxCollider2D?.Bounds.Size ?? new Vector2(originalWidth, originalHeight);
        var w = size.X;
        var h = size.Y;
        var p = Transform.Position;

        var lowY = p.Y - h / 2f + LowerWallProbeRise;
        var highY = p.Y + h / 2f - UpperWallProbeDrop;
        bool lowerLeft = false, lowerRight = false, upperLeft = false, upperRight = false;
        // The four wall rays lie in one box beside the body; with no wall there none of them can hit.
        if (WallMayBeNear(p.X, w, lowY, highY))
        {
            lowerLeft = Physics.RayCast(new Vector2(p.X - w / 2f, lowY), -Vector2.UnitX, LowerWallProbeLength, WallLayer).Hit;
            lowerRight = Physics.RayCast(new Vector2(p.X + w / 2f, lowY), Vector2.UnitX, LowerWallProbeLength, WallLayer).Hit;
            upperLeft = Physics.RayCast(new Vector2(p.X - w / 2f, highY), -Vector2.UnitX, UpperWallProbeLength, WallLayer).Hit;
            upperRight = Physics.RayCast(new Vector2(p.X + w / 2f, highY), Vector2.UnitX, UpperWallProbeLength, WallLayer).Hit;
        }

        if (!lowerLeft && !lowerRight && !upperLeft && !upperRight)
        {
            if (!edgeClimb)
            {
                if (body is not null) body.GravityScale = 1f;
                Climb = false;
                ClimbRightLeft = 0;
            }
            return;
        }

        // Touching a wall: hang on it; the next physics step gives the climbing velocity.
        if (body is not null)
        {
            body.GravityScale = 0f;
            SetVerticalFreeze(false);
            body.Velocity = Vector2.Zero;
        }
        Climb = true;
        jumping = landing = false;

        if (ClimbRightLeft == 0) ClimbRightLeft = lowerRight || upperRight ? 1 : lowerLeft || upperLeft ? -1 : 0;

        if (HeadAtWall(p, w, h)) edgeClimb = false;
        else
        {
            // The wall ends below the head: pull up over it, whether or not the stick pushes up.
            edgeClimb = true;
            jumping = landing = false;
        }
    }

    private bool WallMayBeNear(float x, float w, float lowY, float highY)
    {
        const float margin = 0.01f;
        var reach = MathF.Max(LowerWallProbeLength, UpperWallProbeLength);
        var min = new Vector2(x - w / 2f - reach - margin, MathF.Min(lowY, highY) - margin);
        var max = new Vector2(x + w / 2f + reach + margin, MathF.Max(lowY, highY) + margin);
        return Physics.AnyInBox(min, max, WallLayer);
    }

    private bool HeadAtWall(Vector3 p, float w, float h) =>
        Physics.RayCast(new Vector2(p.X - w / 2f, p.Y + h / 2f), -Vector2.UnitX, PullUpProbeLength, WallLayer).Hit
        || Physics.RayCast(new Vector2(p.X + w / 2f, p.Y + h / 2f), Vector2.UnitX, PullUpProbeLength, WallLayer).Hit;

    // ---- physics step parts ----------------------------------------------------------------------

    /// <summary>Physics step while hanging on a wall: the stick moves the player along it.</summary>
    private void ClimbingVelocity(float f)
    {
        if (rigidbody2D is null || climbend || (Swimming && MoveDirectionY < 0)) return;
        rigidbody2D.Velocity = new Vector2(VelocityVector.X * CurrentPlayerSpeed * f, VelocityVector.Y * PlayerClimbSpeed * f);
    }

    /// <summary>Physics step on tilted ground: a gentle slope holds still with a centred stick, a steep one slides.</summary>
    private void SlopeMovement(float f)
    {
        if (rigidbody2D is null || !Sliding) return;
        SetVelocityX(VelocityVector.X != 0 ? VelocityVector.X * CurrentPlayerSpeed * f : VelocityVector.X);
    }

    /// <summary>Physics step of the scripted water exit and ledge pull-up.</summary>
    private void WaterExitAndEdgeClimb(float f)
    {
        if (waterClimb) WaterClimbStep(f);
        if (edgeClimb) EdgeClimbStep(f);
        else if (Swimming) FloatInWater();
    }

    // ---- ledge pull-up ---------------------------------------------------------------------------

    private void EdgeClimbStep(float f)
    {
        if (PlayerIsDead)
        {
            EndEdgeClimb();
            return;
        }
        RaiseBars();
        var c = boxCollider2D;
        if (c is null) return;
        var w = c.Bounds.Size.X;


        // Shrink to 2 with the top edge kept, then grow back; the growing phase counts twice per step.
        elapsedTime = MathF.Min(elapsedTime + f, changeDuration);
        var h = MathUtil.Lerp(StandingHeight, PullUpLowestHeight, elapsedTime / changeDuration);
        if (h <= PullUpLowestHeight && !climbend)
        {
            elapsedTime = 0f;
            climbend = true;
            changeDuration = PullUpPhase;
        }
        if (climbend)
        {
            elapsedTime = MathF.Min(elapsedTime + f, changeDuration);
            h = MathUtil.Lerp(PullUpLowestHeight, StandingHeight, elapsedTime / changeDuration);
        }
        AdjustBorderSize(h);

        // The feet still at the wall: keep rising. Once clear, move over the ledge.
        Physics.SyncTransforms();
        var b = c.Bounds;
        var feetAtWall = Physics.RayCast(new Vector2(b.Min.X, b.Min.Y), -Vector2.UnitX, PullUpProbeLength, WallLayer).Hit
                         || Physics.RayCast(new Vector2(b.Max.X, b.Min.Y), Vector2.UnitX, PullUpProbeLength, WallLayer).Hit;
        var rise = f * EdgeClimbRise;
        if (feetAtWall)
        {
            MovePlayer(new Vector3(0f, rise, 0f));
            platformClimb = true;
        }
        else if (!platformClimb) MovePlayer(new Vector3(0f, rise, 0f));

        var over = w + PullUpOverhang;
        if (!feetAtWall && climbProgressX < over)
        {
            MovePlayer(new Vector3(f * over * ClimbRightLeft, 0f, 0f));
            climbProgressX += over * f;
        }

        if (!feetAtWall && climbProgressX >= over) EndEdgeClimb();
    }

    /// <summary>Ends the pull-up (done or aborted by death): standing collider, gravity and controls back.</summary>
    private void EndEdgeClimb()
    {
        edgeClimb = Climb = climbend = platformClimb = false;
        ClimbRightLeft = 0;
        climbProgressX = 0f;
        if (boxCollider2D is { } c && c.Size.Y != StandingHeight) AdjustBorderSize(StandingHeight);
        changeDuration = PullUpPhase;
        elapsedTime = 0f;
        if (rigidbody2D is not null) rigidbody2D.GravityScale = 1f;
        LowerBars();
    }

    private void MovePlayer(Vector3 by)
    {
        var p = Transform.Position + by;
        Transform.Position = new Vector3(p.X, p.Y, 0f);
    }

    // ---- water -----------------------------------------------------------------------------------

    protected override void TriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(WaterTag) || PlayerIsDead) return;
        waterVolume = other;
        if (!Swimming) SplashSound?.Play();
        Swimming = true;
        FloatInWater();
        ButtonsContainer?.SetActive(false);
    }

    protected override void TriggerStay(Collider other)
    {
        if (!other.Object.CompareTag(WaterTag)) return;
        if (PlayerIsDead)
        {
            SwimmingEded(other);
            return;
        }
        if (Groundded) return;
        waterVolume = other;

        if (Swimming && IsUnderObjeckt() && !isUnderWater)
        {
            isUnderWater = true;
            RunRoutine(UnderWaterDath());
        }

        if ((MoveDirectionY > 0 && Climb) || edgeClimb)
        {
            Swimming = false;
            SetVerticalFreeze(false);
        }
        else FloatInWater();

        if (Climb && !edgeClimb)
        {
            waterClimb = true;
            BorderSize(0f, 0f, ClimbingWidth, StandingHeight);
        }
        else if (SwimShapeFitsInWater()) BorderSize(0f, SwimOffsetY, SwimWidth, SwimHeight);
    }

    protected override void TriggerExit(Collider other)
    {
        if (!other.Object.CompareTag(WaterTag)) return;
        SwimmingEded(other);
    }

    public void SwimmingEded(Collider collision)
    {
        if (waterVolume == collision) waterVolume = null;
        Swimming = false;
        ButtonsContainer?.SetActive(true);
        if (!PlayerIsDead) BorderSize(0f, 0f, ClimbingWidth, StandingHeight);
        SetVerticalFreeze(false);
    }

    public IEnumerator UnderWaterDath()
    {
        yield return WaitSeconds.For(UnderWaterDamageAfter);
        if (IsUnderObjeckt()) PlayerStatusController.Instance?.PlayerDamage(UnderWaterDamage);
        isUnderWater = false;
    }

    /// <summary>
    /// Holds a swimmer at its floating line. One that has only dipped its feet in sinks there first: frozen at
    /// the surface, its smaller swimming collider would leave the water at once and swimming would stutter.
    /// Standing, climbing and pulling up are left alone.
    /// </summary>
    internal void FloatInWater()
    {
        if (!Swimming || Groundded || Climb || edgeClimb || rigidbody2D is null) return;
        var line = waterVolume is { IsDestroyed: false } water ? water.Bounds.Max.Y - SwimFloatDepth : float.NegativeInfinity;
        if (Transform.Position.Y > line + 0.01f)
        {
            SetVerticalFreeze(false);
            var v = rigidbody2D.Velocity;
            rigidbody2D.Velocity = new Vector2(v.X, MathF.Min(v.Y, -SwimSinkSpeed));
        }
        else SetVerticalFreeze(true);
    }

    /// <summary>
    /// The swimming collider sits higher than the standing one; while only the feet are in, it would leave the
    /// water at once and end swimming, so it waits until the swimmer has sunk far enough.
    /// </summary>
    private bool SwimShapeFitsInWater() =>
        waterVolume is not { IsDestroyed: false } water
        || Transform.Position.Y + SwimOffsetY - SwimHeight / 2f < water.Bounds.Max.Y - 0.05f;

    internal bool VerticalFrozen => rigidbody2D is { } b && (b.Constraints & BodyConstraints.FreezePositionY) != 0;

    private void SetVerticalFreeze(bool on)
    {
        if (rigidbody2D is not { } b || VerticalFrozen == on) return;
        b.Constraints = on ? b.Constraints | BodyConstraints.FreezePositionY : b.Constraints & ~BodyConstraints.FreezePositionY;
    }

    // ---- climbing out of the water ---------------------------------------------------------------

    private void WaterClimbStep(float f)
    {
        if (MoveDirectionY < 0) waterDownClimb = true;
        RaiseBars();

        if (waterDownClimb)
        {
            if (maxClimbXwaterTime >= 0f && !PlayerIsDead)
            {
                maxClimbXwaterTime -= f;
                AutoRunDirectionX = -ClimbRightLeft;
            }
            else
            {
                Climb = waterClimb = waterDownClimb = false;
                AutoRunDirectionX = 0f;
                maxClimbXwaterTime = WaterExitBackTime;
                LowerBars();
            }
            return;
        }

        if (maxClimbXTime >= 0f && maxClimbYTime >= 0f)
        {
            // Press against the wall first: the slimmer climbing collider leaves a gap to it.
            maxClimbXTime -= f;
            AutoRunDirectionX = ClimbRightLeft;
            return;
        }
        maxClimbYTime -= f;
        AutoRunDirectionX = 0f;
        if (maxClimbYTime >= 0f)
        {
            AutoClimbDirectionY = 1f;
            return;
        }
        AutoClimbDirectionY = 0f;
        maxClimbXTime = WaterExitPressTime;
        maxClimbYTime = WaterExitClimbTime;
        waterClimb = false;
        // Still a wall at the head: hang on it with the controls back. Otherwise the pull-up takes over.
        var size = boxCollider2D?.Bounds.Size ?? new Vector2(ClimbingWidth, StandingHeight);
        if (HeadAtWall(Transform.Position, size.X, size.Y)) LowerBars();
    }

    // ---- the cinematic bars ----------------------------------------------------------------------

    private static void RaiseBars() => PopupManager.Instance?.LoadingScreenFunction(true, false, false);

    private static void LowerBars() => BlackBars.Instance?.HidBars();
}
