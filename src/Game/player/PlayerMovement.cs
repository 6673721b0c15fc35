
/// <summary>
/// The player character's controller: probes ground, head room and walls every frame, turns the stick's
/// movement vector into a velocity every physics step, and keeps the player's state in public flags that
/// enemies, traps and platforms read directly.
/// </summary>
[OnePerScene]
public partial class PlayerMovement : Component, IMoveVelocity
{
    public static PlayerMovement? Instance;

    // ---- shapes and tuning -----------------------------------------------------------------------

    /// <summary>The standing collider (the player is about 5 units tall).</summary>
    internal const float StandingWidth = 1.5f, StandingHeight = 5f;

    /// <summary>Crouching takes this much off the top of the collider, the feet staying where they are.</summary>
    internal const float CrouchHeightCut = 1.5f;

    /// <summary>On ground tilted more than <see cref="SteepSlopeDegrees"/> the collider loses this much at the top.</summary>
    internal const float SteepSlopeHeightCut = 2.2f;

    /// <summary>Ground tilted more than this slides the player along (gently up to the steep limit).</summary>
    internal const float GentleSlopeDegrees = 5f;

    internal const float SteepSlopeDegrees = 15f;

    /// <summary>The two ground rays start this far inside the collider's sides and reach this far down.</summary>
    internal const float GroundProbeInset = 0.05f, GroundProbeLength = 3f;

    /// <summary>The two head rays start this far inside the sides and reach this far up (less while crouching).</summary>
    internal const float HeadProbeInset = 0.1f, HeadProbeLength = 2f, CrouchingHeadProbeLength = 0.76f;

    /// <summary>Landing after a physics step this fast downwards (whole units per second) costs health.</summary>
    internal const int FallDamageSpeed = -8;

    /// <summary>Health lost per unit per second of that landing speed.</summary>
    internal const int FallDamagePerSpeed = 2;

    /// <summary>The crouch-and-spring before the take-off, and the time after it at which the jump lands.</summary>
    internal const float JumpTakeOffDelay = 0.2f, JumpLandAfter = 1f;

    /// <summary>Drifting faster than this (units per second) on a slope kicks up dust, once per interval.</summary>
    internal const float DriftDustSpeed = 0.002f, DriftDustInterval = 1.1f;

    /// <summary>Landing on a slope pushes the player sideways by the tilt in degrees divided by this.</summary>
    internal const float SlopeLandingPush = -5f;

    // ---- editor values ---------------------------------------------------------------------------

    public ObjectTemplate? ArrowTemplate;
    public SceneObject? ArrowShootPosObj;
    /// <summary>The on-screen attack buttons; hidden while swimming.</summary>
    public SceneObject? ButtonsContainer;
    public AudioSource? StepSound;
    public AudioSource? JumpSound;
    public AudioSource? HitSound;
    public AudioSource? LandingSound;
    public float DaggerHitFinishTime = 0.7f;
    public float PickaxeStrikeFinishTime = 0.7f;
    public float CrossbowShotFinishTime = 0.7f;
    /// <summary>Speed factors: velocity = direction × factor × physics step length.</summary>
    public float PlayerWalkSpeed = 2f;
    public float PlayerRunSpeed = 2f;
    public float PlayerClimbSpeed = 2f;
    public float PlayerCrouchingSpeed = 2f;
    /// <summary>Upward take-off speed in units per second.</summary>
    public float JumpForce = 5f;
    public ParticleEmitter? FootDustParticle;
    public LayerMask GroundLayer;
    public LayerMask WallLayer;
    public LayerMask overheadObjecktLayer;
    /// <summary>Footstep period while walking, seconds.</summary>
    public float runSmokeTiming = 0.55f;
    public UiImage? jumpButtonImg;

    // ---- public state ----------------------------------------------------------------------------

    public bool facinRight = true;
    public bool Groundded;
    public bool freefall;
    public bool jumping;
    public bool isAttackExecuting;
    public bool DaggerHitt;
    public bool PickaxeHitt;
    public bool Crouching;
    public bool Climb;
    public bool Swimming;
    public bool edgeClimb;
    public bool waterClimb;
    public bool waterDownClimb;
    public bool Sliding;
    public bool SlidingDown;
    public bool landing;
    public bool openTreasureChest;
    public float MoveDirectionX;
    public float MoveDirectionY;
    public float AutoRunDirectionX;
    public float AutoClimbDirectionY;
    public float CurrentPlayerSpeed = 2f;
    public float rauchCauratine;
    public float changeDuration = 0.5f;
    public int ClimbRightLeft;
    [NotEditable] public IMoveVelocity? iMoveVelocity;

    // ---- internal state --------------------------------------------------------------------------

    internal string? currentState;
    internal AnimationPlayer? myAnimator;
    internal BoxCollider? boxCollider2D;
    internal RigidBody? rigidbody2D;
    internal Vector3 VelocityVector;
    internal Vector3 LastSlidePos;
    internal bool stepRoutineRunning;
    internal float slopeAngle;
    internal float zangles;
    internal float climbProgressX;
    internal float elapsedTime;
    internal bool climbend;
    internal bool platformClimb;
    internal float maxClimbXTime = WaterExitPressTime;
    internal float maxClimbXwaterTime = WaterExitBackTime;
    internal float maxClimbYTime = WaterExitClimbTime;
    internal bool isUnderWater;
    internal float runSoundTiming = 0.55f;
    internal bool Hitting;
    internal bool PickaxeHittMevement;
    internal bool runHit;
    internal float previousMoveDirectionX;
    internal float originalHeight = StandingHeight;
    internal float originalWidth = StandingWidth;
    internal int lastFarameFallHigt;

    /// <summary>Run-time footstep period for a stick at full deflection.</summary>
    internal const float RunStepTiming = 0.38f;

    private static bool PlayerIsDead => PlayerStatusController.Instance is { playerDeath: true };

    // ---- lifecycle -------------------------------------------------------------------------------

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnDisable()
    {
        // Routines die with the object's activity; flags they would have cleared must not stay stuck.
        stepRoutineRunning = false;
        isUnderWater = false;
        runHit = Hitting = PickaxeHittMevement = isAttackExecuting = DaggerHitt = PickaxeHitt = false;
        jumping = landing = false;
    }

    protected override void FirstFrame()
    {
        myAnimator = GetComponent<AnimationPlayer>();
        boxCollider2D = GetComponent<BoxCollider>();
        rigidbody2D = GetComponent<RigidBody>();
        iMoveVelocity = GetComponent<IMoveVelocity>();
        CurrentPlayerSpeed = PlayerWalkSpeed;
        LastSlidePos = Transform.Position;
    }

    protected override void FrameUpdate()
    {
        Groundded = IsGrounded();
        // Within this update only the player himself turns and resizes; the head rays asked again with the same
        // position, box and length see the same world, so their answer is kept for the rest of it.
        _headRays.Valid = false;
        _inFrameUpdate = true;
        try
        {
            IsUnderObjeckt();
            if (!Hitting) ClimbChack();
            HandleMovement();
        }
        finally
        {
            _inFrameUpdate = false;
        }
    }

    private bool _inFrameUpdate;
    private (bool Valid, Vector3 Pos, Vector2 Size, float Len, int Mask, bool Blocked) _headRays;
    // Layers of the player's own colliders: a head ray that could hit one of them depends on his turning.
    private int _ownColliderLayers = -1;

    private int OwnColliderLayers()
    {
        if (_ownColliderLayers >= 0) return _ownColliderLayers;
        var layers = 0;
        var list = new List<Collider>();
        CollectColliders(Transform, list);
        foreach (var c in list) layers |= 1 << c.Object.Layer;
        return _ownColliderLayers = layers;
    }

    private static void CollectColliders(Transform t, List<Collider> into)
    {
        t.Object.GetComponents(into);
        foreach (var child in t.Children) CollectColliders(child, into);
    }

    protected override void PhysicsStep() => PlayerMove();

    // ---- the movement vector ---------------------------------------------------------------------

    public void SetVelosity(Vector3 velocityVector) => VelocityVector = velocityVector;

    /// <summary>
    /// The unit (or zero) movement vector of this frame's <see cref="MoveDirectionX"/> and <see cref="MoveDirectionY"/>:
    /// on the ground or afloat only x counts, hanging on a wall only y, in the air both. Scripted values
    /// (auto-run and auto-climb while the controls are locked) count as they are.
    /// </summary>
    internal Vector3 MovementVector(bool scripted)
    {
        var x = MoveDirectionX;
        var y = MoveDirectionY;
        if (!scripted)
        {
            var grounded = Groundded || Swimming;
            if (grounded && !Climb) y = 0f;
            else if (!grounded && Climb) x = 0f;
        }
        return MathUtil.Normalized(new Vector3(x, y, 0f));
    }

    // ---- probes ----------------------------------------------------------------------------------

    public bool IsGrounded()
    {
        var pos = Transform.Position;
        var w = boxCollider2D?.Bounds.Size.X ?? originalWidth;
        var inset = w / 2f - GroundProbeInset;
        var left = Physics.RayCast(new Vector2(pos.X - inset, pos.Y), -Vector2.UnitY, GroundProbeLength, GroundLayer);
        var right = Physics.RayCast(new Vector2(pos.X + inset, pos.Y), -Vector2.UnitY, GroundProbeLength, GroundLayer);
        if (!left && !right) return false;

        var hit = left ? left : right;
        slopeAngle = MathUtil.Round(MathUtil.Angle(hit.Normal, Vector2.UnitY) * 100f) / 100f;
        zangles = GroundTilt(hit.Transform!);
        var a = MathF.Abs(zangles);

        if (a > GentleSlopeDegrees && a <= SteepSlopeDegrees)
        {
            Sliding = true;
            SlidingDown = false;
            if (boxCollider2D is not null) AdjustColliderHeight(boxCollider2D, false, 0f);
        }
        else if (a > SteepSlopeDegrees && a < 90f)
        {
            Sliding = false;
            SlidingDown = true;
            if (boxCollider2D is not null) AdjustColliderHeight(boxCollider2D, true, SteepSlopeHeightCut);
        }
        else if (a < GentleSlopeDegrees)
        {
            Sliding = false;
            SlidingDown = false;
            if (!Crouching && boxCollider2D is not null) AdjustColliderHeight(boxCollider2D, false, 0f);
        }
        // Exactly 5°, or 90° and more: the flags keep what they had.

        if (!PlayerIsDead)
        {
            // A left-facing character is turned about y, so -a leans it with the slope only when it faces downhill.
            var e = Transform.EulerAngles;
            var z = (zangles > 0 && !facinRight) || (zangles < 0 && facinRight) ? -a : 0f;
            Transform.EulerAngles = new Vector3(e.X, e.Y, z);
        }
        return true;
    }

    /// <summary>The ground object's z angle in -180..180, rounded to a thousandth of a degree.</summary>
    internal static float GroundTilt(Transform ground)
    {
        var z = ground.EulerAngles.Z;
        if (z > 180f) z -= 360f;
        // Quaternion round trips leave noise in the last bits; designers' exact angles must compare exactly.
        return MathF.Round(z * 1000f) / 1000f;
    }

    public bool IsUnderObjeckt()
    {
        var pos = Transform.Position;
        var size = boxCollider2D?.Size ?? new Vector2(originalWidth, originalHeight);
        var len = Crouching ? CrouchingHeadProbeLength : HeadProbeLength;
        var y = pos.Y + size.Y / 2f;
        var inset = size.X / 2f - HeadProbeInset;
        var mask = overheadObjecktLayer.Value;
        bool blocked;
        if (_inFrameUpdate && _headRays.Valid && _headRays.Pos == pos && _headRays.Size == size && _headRays.Len == len && _headRays.Mask == mask)
            blocked = _headRays.Blocked;
        else
        {
            // Both rays lie in one box over the head: with nothing of the mask there neither can hit.
            const float margin = 0.01f;
            var a = MathF.Abs(inset);
            blocked = Physics.AnyInBox(new Vector2(pos.X - a - margin, y - margin), new Vector2(pos.X + a + margin, y + MathF.Max(len, 0f) + margin), overheadObjecktLayer)
                      && (Physics.RayCast(new Vector2(pos.X - inset, y), Vector2.UnitY, len, overheadObjecktLayer).Hit
                          || Physics.RayCast(new Vector2(pos.X + inset, y), Vector2.UnitY, len, overheadObjecktLayer).Hit);
            if (_inFrameUpdate && (mask & OwnColliderLayers()) == 0) _headRays = (true, pos, size, len, mask, blocked);
        }
        if (jumpButtonImg is not null)
        {
            jumpButtonImg.AcceptsTouches = !blocked;
            jumpButtonImg.Color = jumpButtonImg.Color.WithAlpha(blocked ? 0.5f : 1f);
        }
        return blocked;
    }

    // ---- frame logic -----------------------------------------------------------------------------

    public void HandleMovement()
    {
        var x = MoveDirectionX;
        var y = MoveDirectionY;
        var change = MathF.Abs(x - previousMoveDirectionX);
        previousMoveDirectionX = x;

        // 1. Facing.
        if (x != 0 && !SlidingDown && !Hitting && !Climb) Flip(x);
        else if (SlidingDown || (Sliding && !Climb))
        {
            if (zangles < 0) Flip(1f);
            else if (zangles > 0) Flip(-1f);
        }
        else if (Climb) Flip(waterDownClimb ? x : ClimbRightLeft);
        else if (waterDownClimb) Flip(x);

        // 2. Start of a fall.
        if (!jumping && !landing && !Groundded && !Climb && !Swimming)
        {
            freefall = true;
            var e = Transform.EulerAngles;
            if (e.Z != 0f) Transform.EulerAngles = new Vector3(e.X, e.Y, 0f);
            Sliding = SlidingDown = false;
        }

        // 3. A jump whose head room is gone while still on the ground.
        if (Groundded && IsUnderObjeckt() && jumping)
        {
            freefall = jumping = landing = false;
            LandingSound?.Play();
            FootDustParticle?.Play();
        }

        // 4. Touch-down.
        if ((Groundded || Swimming) && (landing || Climb || freefall))
        {
            freefall = jumping = landing = false;
            if (!edgeClimb)
            {
                LandingSound?.Play();
                FootDustParticle?.Play();
            }
            if (Groundded && edgeClimb && !stepRoutineRunning) StartStepSmoke();
        }

        // 5. Crouching.
        if (!SlidingDown && !Sliding && !Hitting && !jumping && !Swimming)
        {
            if (Groundded && y < 0 && !Crouching && !edgeClimb && !climbend)
            {
                Crouching = true;
                if (boxCollider2D is not null) AdjustColliderHeight(boxCollider2D, true, CrouchHeightCut);
            }
            else if (Crouching && (y >= 0 || edgeClimb) && !IsUnderObjeckt())
            {
                Crouching = false;
                if (boxCollider2D is not null) AdjustColliderHeight(boxCollider2D, false, 0f);
            }
        }

        // 6. Speed factor; a centred stick keeps the last one.
        var mx = MathF.Abs(MoveDirectionX);
        if (mx == 0.5f && !Crouching)
        {
            CurrentPlayerSpeed = PlayerWalkSpeed;
            runSoundTiming = runSmokeTiming;
        }
        else if (mx == 1f && !Crouching)
        {
            CurrentPlayerSpeed = PlayerRunSpeed;
            runSoundTiming = RunStepTiming;
        }
        else if (Crouching)
        {
            CurrentPlayerSpeed = PlayerCrouchingSpeed;
            runSoundTiming = runSmokeTiming;
        }

        // 7. Dust while drifting on a slope.
        var dt = Clock.FrameTime;
        var d = Vector3.Distance(LastSlidePos, Transform.Position);
        if (((!jumping && !Hitting && !landing && MoveDirectionX == 0) || SlidingDown)
            && dt > 0 && d / dt > DriftDustSpeed && slopeAngle != 0)
        {
            if (rauchCauratine > 0) rauchCauratine -= dt;
            else if (Groundded)
            {
                FootDustParticle?.Play();
                rauchCauratine = DriftDustInterval;
            }
        }

        // 8. Animation.
        ChooseAnimation(change);
    }

    // ---- physics step ----------------------------------------------------------------------------

    public void PlayerMove()
    {
        var body = rigidbody2D;
        if (body is null) return;
        var f = Clock.FixedStep;

        // 1. Fall damage from the speed of the step before.
        if (lastFarameFallHigt <= FallDamageSpeed && Groundded)
            PlayerStatusController.Instance?.PlayerDamage(FallDamagePerSpeed * Math.Abs(lastFarameFallHigt));
        lastFarameFallHigt = (int)body.Velocity.Y;

        var stickX = VelocityVector.X * CurrentPlayerSpeed * f;

        // 2. Velocity by mode.
        if (Sliding || SlidingDown)
        {
            if (Climb) ClimbingVelocity(f);
            else SlopeMovement(f);
        }
        else if (Climb) ClimbingVelocity(f);
        else if ((Groundded || jumping || Swimming) && !Hitting)
        {
            body.Velocity = new Vector2(stickX, Swimming ? 0f : body.Velocity.Y);
            if (MoveDirectionX != 0 && !stepRoutineRunning && Groundded)
            {
                StartStepSmoke();
                StepSound?.Play();
            }
        }
        else
        {
            var mx = MoveDirectionX;
            if (MathF.Abs(mx) == 0.5f)
            {
                if (!Hitting) SetVelocityX(stickX);
                else if (!(runHit && !PickaxeHittMevement)) SetVelocityX(0f);
            }
            else if (mx != 0)
            {
                if (!Hitting) SetVelocityX(stickX);
                else if (PickaxeHittMevement) SetVelocityX(0f);
            }
            else if (Hitting && PickaxeHittMevement) SetVelocityX(0f);
        }

        // 3. Scripted water exit and ledge pull-up.
        WaterExitAndEdgeClimb(f);

        // 4. Air steering.
        if (jumping || freefall)
        {
            if (Groundded) SetVelocityX(zangles / SlopeLandingPush);
            else if (zangles < 0)
            {
                if (MoveDirectionX > 0) SetVelocityX(stickX);
            }
            else if (zangles > 0)
            {
                if (MoveDirectionX < 0) SetVelocityX(stickX);
            }
        }

        // 5.
        LastSlidePos = Transform.Position;
    }

    private void SetVelocityX(float x)
    {
        if (rigidbody2D is null) return;
        rigidbody2D.Velocity = new Vector2(x, rigidbody2D.Velocity.Y);
    }

    // ---- jump ------------------------------------------------------------------------------------

    public void JumpInput()
    {
        if (jumping || PlayerIsDead || Hitting || Climb || edgeClimb || climbend || freefall || IsUnderObjeckt()) return;
        jumping = true;
        _jumpStart ??= new DelayedAction(null, TakeOff);
        RunRoutine(_jumpStart.Begin(JumpTakeOffDelay) ?? JumpStart());
        ChangeAnimation(PLAYER_JUMP);
    }

    // The jump's two timers, each one reusable routine (a fresh iterator only while the last one still runs).
    private DelayedAction? _jumpStart, _jumpTimeout;

    public IEnumerator JumpStart()
    {
        yield return WaitSeconds.For(JumpTakeOffDelay);
        TakeOff();
    }

    private void TakeOff()
    {
        if (IsUnderObjeckt())
        {
            jumping = false;
            landing = true;
            return;
        }
        _jumpTimeout ??= new DelayedAction(null, JumpLanded);
        RunRoutine(_jumpTimeout.Begin(JumpLandAfter) ?? JumpTimeout());
        if (rigidbody2D is not null) rigidbody2D.Velocity = new Vector2(0f, JumpForce);
        JumpSound?.Play();
        FootDustParticle?.Play();
    }

    public IEnumerator JumpTimeout()
    {
        yield return WaitSeconds.For(JumpLandAfter);
        JumpLanded();
    }

    private void JumpLanded()
    {
        if (!Climb && !edgeClimb && !climbend) landing = true;
    }

    // ---- footsteps -------------------------------------------------------------------------------

    // RunSmoke as one reusable routine: a step starts it several times a second.
    private DelayedAction? _stepSmoke;

    private void StartStepSmoke()
    {
        _stepSmoke ??= new DelayedAction(
            () =>
            {
                stepRoutineRunning = true;
                FootDustParticle?.Play();
            },
            () => stepRoutineRunning = false);
        RunRoutine(_stepSmoke.Begin(runSoundTiming) ?? RunSmoke());
    }

    public IEnumerator RunSmoke()
    {
        stepRoutineRunning = true;
        FootDustParticle?.Play();
        yield return WaitSeconds.For(runSoundTiming);
        stepRoutineRunning = false;
    }

    public void CreateFootstepSmoke() => FootDustParticle?.Play();

    // ---- facing ----------------------------------------------------------------------------------

    public void Flip(float horizontal)
    {
        var turn = (horizontal > 0 && !facinRight) || (horizontal < 0 && facinRight);
        if (!turn) return;
        facinRight = !facinRight;
        var e = Transform.EulerAngles;
        Transform.Rotate(new Vector3(e.X, 180f, e.Z), Space.Self);
    }

    // ---- collider sizing -------------------------------------------------------------------------

    public void AdjustColliderHeight(BoxCollider collider, bool crouching, float newUpperHeight)
    {
        // The pull-up shapes the collider itself; the ground probe finding the ledge must not undo it.
        if (PlayerIsDead || edgeClimb) return;
        if (crouching)
        {
            var h = originalHeight - newUpperHeight;
            SetBox(collider, new Vector2(StandingWidth, h), new Vector2(collider.Offset.X, (originalHeight - h) * -0.5f));
        }
        else SetBox(collider, new Vector2(originalWidth, originalHeight), new Vector2(collider.Offset.X, 0f));
    }

    public void AdjustBorderSize(float newSize)
    {
        if (boxCollider2D is not { } c) return;
        SetBox(c, new Vector2(c.Size.X, newSize), new Vector2(c.Offset.X, (StandingHeight - newSize) * 0.5f));
    }

    public void BorderSize(float newOffsetX, float newOffsetY, float newSizeX, float newSizeY)
    {
        var c = boxCollider2D ?? GetComponent<BoxCollider>();
        if (c is null) return;
        SetBox(c, new Vector2(newSizeX, newSizeY), new Vector2(newOffsetX, newOffsetY));
    }

    // The probes resize every frame; only real changes go to the physics world, which rebuilds the shape.
    private static void SetBox(BoxCollider c, Vector2 size, Vector2 offset)
    {
        if (c.Size != size) c.Size = size;
        if (c.Offset != offset) c.Offset = offset;
    }

    // ---- scripted movement and respawn -----------------------------------------------------------

    [Bindable]
    public void AutorunFunction(float tempo)
    {
        PopupManager.Instance?.LoadingScreenFunction(true, false, false);
        AutoRunDirectionX = tempo;
    }

    [Bindable]
    public void AutoclimbFunction(float tempo)
    {
        PopupManager.Instance?.LoadingScreenFunction(true, false, false);
        AutoClimbDirectionY = tempo;
    }

    public void PleyerSpawnToCheckpoint(Transform CheckpointTransform)
    {
        Transform.Position = CheckpointTransform.Position;
        // The fall that ended in a dead zone must not land as fall damage at the checkpoint.
        if (rigidbody2D is not null) rigidbody2D.Velocity = Vector2.Zero;
        lastFarameFallHigt = 0;
    }
}
