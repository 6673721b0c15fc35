/*
 * Drives the boss through three entry points: the frame update decides on attacks, close-combat
 * hits and animation, the physics step walks, and the trigger and contact callbacks answer arrows.
 * They work together through shared flags: hitting covers the attack in progress, nextHitWait the
 * cool-down, jumped and crouching the pose, isHurt the blink after a hit. Timed routines clear
 * most of these flags again, while a landing clears jumped. Distances to the fight are measured
 * from the anchor stored in the first frame, reach for a blow from the boss himself. At zero
 * health the body is destroyed and death blocks further moves.
 */
using System.Collections;
using System.Globalization;

/// <summary>
/// The adversary of the boss fight: walks between its anchor and the player like the ground animals, shoots
/// crossbow bolts standing, crouching or jumping, dodges the player's arrows, strikes in close combat, plays
/// the fight music while it is switched on and, beaten, drops its reward and starts the fight-end cutscene.
/// Any attack blocks every other for the shared cool-down.
/// </summary>
public class Antagonist : Component
{
    public const string Idling = "Idling";
    public const string IdleCombat = "IdleCombat";
    public const string CrouchIdle = "CrouchIdle";
    public const string Runing = "Runing";
    public const string Jumping = "Jumping";
    public const string CrouchRangedAttack = "CrouchRangedAttack";
    public const string CloseAttackState = "CloseAttack";
    public const string RangedAttackState = "RangedAttack";
    public const string JumpRangeHit = "JumpRangeHit";
    /// <summary>The fall when beaten; the fight's own states stop there.</summary>
    public const string Beaten = "Beaten";

    public const float GroundRayLength = 2.6f;
    public const float JumpStartDelay = 0.1f;
    public const float CrouchLength = 0.8f;
    /// <summary>
    /// Shorter than CrouchLength on purpose of the pose: a crouched bolt leaves at 0.6 s, while the
    /// shooting point is still lowered, and the crouch ends at 0.8 s. A longer delay would fire it
    /// from standing height.
    /// </summary>
    public const float ShotDelay = 0.6f;
    public const float HittingLength = 1f;
    /// <summary>
    /// Counted from the start of an attack, like HittingLength: he is free to walk again after 1 s,
    /// but the next attack has to wait the full 5 s.
    /// </summary>
    public const float NextHitDelay = 5f;
    public const float CloseAttackDelay = 0.8f;
    /// <summary>
    /// Height taken off the solid box in a crouch or a jump. The offset moves by half of it (0.9),
    /// so one edge of the box stays where it was.
    /// </summary>
    public const float ShapeChange = 1.8f;
    public const float CrouchShotDrop = 1.5f;
    public const float ShotHeight = 1.4f;
    public const float DodgeCrouchAbove = 0.5f;
    public const float RewardSideOffset = 4f;
    public const float DamageTextHeight = 3f;
    private const float ChaseReach = 20f;
    private const float HomeRadius = 1f;

    public SceneObject? player;
    [MustBeSet] public ObjectTemplate? ArrowTemplate;
    [MustBeSet] public SceneObject? ArrowShootPosObj;
    public ObjectTemplate? Reward;
    [MustBeSet] public ObjectTemplate? damageTextTemplate;
    [MustBeSet] public UiImage? energyPercentageDisplay;
    [MustBeSet] public UiText? textPlayerHealth;
    [MustBeSet] public AudioSource? HitedSound;
    [MustBeSet] public AudioSource? FightSound;
    [MustBeSet] public SceneObject? MapSound;
    public LayerMask GroundLayer;
    [MustBeSet] public UiImage? energyPercentageDisplayColor;
    [MustBeSet] public SceneObject? cutsceneFightEnd;
    /// <summary>
    /// Both this and enemyMoveDistance are measured from the anchor to the player. With 15 and 10,
    /// a player at 12 makes the boss take his combat stance but draws no bolt; once he has been
    /// within 10, bolts follow him out to 15.
    /// </summary>
    public float batlefildDistance = 15f;
    public float enemyMoveDistance = 10f;
    public float playerHitDistance = 2f;
    public int health = 100;
    public int maxXhealth = 100;
    public bool death;
    public float moveSpeed = 4f;
    public float jumpForce = 10f;
    public int playerHitDamage = 10;
    public int pickaxeDamage = 10;
    public int daggerDamage = 5;
    public int arrowDamage = 5;
    /// <summary>No code sets it: set by a designer, it blocks walking, attacking and dodging.</summary>
    public bool dodges;
    /// <summary>No code sets it: the same block as <see cref="dodges"/>.</summary>
    public bool attacks;

    [NotEditable] public bool isHurt;
    [NotEditable] public bool isMoving;
    [NotEditable] public bool isReadyToFight;
    [NotEditable] public bool inBattle;
    [NotEditable] public bool inTrigger;
    [NotEditable] public bool nextHitWait;
    [NotEditable] public float currentHeight;
    [NotEditable] public float currentYoffset;
    [NotEditable] public string? currentAnimState;
    [NotEditable] public float angle;
    [NotEditable] public bool flashing;
    [NotEditable] public bool inCutscene;
    [NotEditable] public bool jumpStarted;
    [NotEditable] public bool jumped;
    [NotEditable] public bool hitting;
    [NotEditable] public bool crouching;
    [NotEditable] public Vector3 enemyStartPos;
    [NotEditable] public Vector3 ArrowStartPos;
    [NotEditable] public BodyConstraints currentConstraints;
    [NotEditable] public Color originalEnergyBarColor = Color.White;

    private RigidBody? rb;
    private AnimationPlayer? animator;
    private BoxCollider? boxCollider;
    private SpriteRenderer? spriteRenderer;
    private readonly List<SpriteRenderer> _parts = new();
    /// <summary>
    /// The player's colliders now inside the trigger. A set rather than a counter, so the same
    /// collider reported twice still counts once.
    /// </summary>
    private readonly HashSet<Collider> _playerInside = new();
    /// <summary>
    /// Set when a blow starts on a dead player and the body is switched off;
    /// ComeBackForRespawnedPlayer clears it and restores the body.
    /// </summary>
    private bool _stepAsideForDeadPlayer;

    private static bool PlayerDeath => PlayerStatusController.Instance?.playerDeath ?? false;

    // ---- set-up ------------------------------------------------------------------------------------

    protected override void FirstFrame()
    {
        enemyStartPos = Transform.Position;
        rb = GetComponent<RigidBody>();
        animator = GetComponent<AnimationPlayer>();
        boxCollider = Object.GetComponents<BoxCollider>().FirstOrDefault(c => !c.IsTrigger);
        spriteRenderer = GetComponent<SpriteRenderer>();
        FindParts();
        player = EnemyKit.RequirePlayer(this, player, nameof(player));
        if (ArrowShootPosObj is not null) ArrowStartPos = ArrowShootPosObj.Transform.LocalPosition;
        if (energyPercentageDisplayColor is not null) originalEnergyBarColor = energyPercentageDisplayColor.Color;
        if (boxCollider is not null)
        {
            currentHeight = boxCollider.Size.Y;
            currentYoffset = boxCollider.Offset.Y;
        }
        if (rb is not null) currentConstraints = rb.Constraints;
    }

    private void FindParts()
    {
        _parts.Clear();
        foreach (var r in Object.GetComponentsInChildren<SpriteRenderer>(true)) _parts.Add(r);
    }

    /// <summary>
    /// Starts the fight afresh: the battle latches and attack flags drop, and the fight music
    /// replaces the map's until OnDisable swaps them back. Health and death are left alone, so
    /// switching him off and on does not revive him. The parts are collected here if the list is
    /// still empty, since the colour reset needs them.
    /// </summary>
    protected override void OnEnable()
    {
        hitting = nextHitWait = isReadyToFight = inBattle = isHurt = flashing = false;
        if (_parts.Count == 0) FindParts();
        SetColor(Color.White);
        FightSound?.Play();
        MapSound?.SetActive(false);
    }

    protected override void OnDisable()
    {
        MapSound?.SetActive(true);
        FightSound?.Stop();
    }

    /// <summary>The cutscenes' switch: held still (no walking, attacks or dodges) while one plays.</summary>
    public void InCutsceneEmitter(bool trueorfals) => inCutscene = trueorfals;

    // ---- each frame --------------------------------------------------------------------------------

    protected override void FrameUpdate()
    {
        // In close combat the X position is frozen so that the two bodies cannot shove him along;
        // outside it the constraints from the first frame return.
        var close = InCloseCombat();
        if (rb is { IsDestroyed: false })
            rb.Constraints = close ? BodyConstraints.FreezePositionX | BodyConstraints.FreezeRotation : currentConstraints;

        var grounded = Grounded();
        // A jump needs two flags because he stands on the ground for the 0.1 s before take-off.
        // Both are set at the start; the first frame off the ground clears jumpStarted, and only
        // then does touching ground count as landing. With jumped alone, the jump would end in its
        // first frame.
        if (!grounded && jumped && jumpStarted) jumpStarted = false;
        else if (grounded && jumped && !jumpStarted)
        {
            jumped = false;
            RestoreShape();
        }

        // The battle latch as it stood before this frame decides the shot.
        if (InBatleField())
        {
            isReadyToFight = true;
            if (inBattle && !close && !nextHitWait) RangedAttack();
        }
        // Latched after the shot test, so the frame in which the player first comes within
        // enemyMoveDistance fires nothing. In this class only OnEnable drops the latch.
        if (WithinEnemyRange()) inBattle = true;

        if (close)
        {
            if (!nextHitWait) CloseAttack();
            // The player's blow is polled every frame while his attack runs. The isHurt flag set
            // by Damage keeps one swing from counting again on the following frames of the blink.
            if (PlayerFacesMe() && !isHurt && PlayerMovement.Instance is { isAttackExecuting: true }) Damage(false);
        }

        ComeBackForRespawnedPlayer();
        Animate();
    }

    /// <summary>
    /// Picks the walking or idle animation only when nothing else owns the picture: a fall, a jump
    /// or an attack has started its own and must not be overwritten the next frame.
    /// </summary>
    private void Animate()
    {
        if (death || jumped || hitting) return;
        if (isMoving)
        {
            if (!crouching) ChangeAnimation(Runing);
        }
        else if (crouching) ChangeAnimation(CrouchIdle);
        else ChangeAnimation(isReadyToFight ? IdleCombat : Idling);
    }

    // A blow on a dying player lets him fall through; once he is back, the body must stop arrows again.
    private void ComeBackForRespawnedPlayer()
    {
        // Waits out a blink as well, because Flashing switches the same body and box back on at
        // its end.
        if (!_stepAsideForDeadPlayer || PlayerDeath || isHurt || death) return;
        _stepAsideForDeadPlayer = false;
        if (rb is { IsDestroyed: false }) rb.IsKinematic = false;
        if (boxCollider is { IsDestroyed: false }) boxCollider.Enabled = true;
    }

    protected override void PhysicsStep() => Moveing();

    // ---- tests of where things are ------------------------------------------------------------------

    public bool Grounded() =>
        Physics.RayCast(new Vector2(Transform.Position.X, Transform.Position.Y), -Vector2.UnitY, GroundRayLength, GroundLayer).Hit;

    public bool InCloseCombat() => player is not null && Vector3.Distance(Transform.Position, player.Transform.Position) <= playerHitDistance;

    public bool InBatleField() => player is not null && Vector3.Distance(enemyStartPos, player.Transform.Position) <= batlefildDistance;

    public bool WithinEnemyRange() => player is not null && Vector3.Distance(enemyStartPos, player.Transform.Position) <= enemyMoveDistance;

    private bool PlayerFacesMe() =>
        player is not null && PlayerMovement.Instance is { } pm && EnemyKit.PlayerFaces(Transform, player.Transform, pm.facinRight);

    private bool Blocked => death || inCutscene || attacks || dodges;

    // ---- walking ------------------------------------------------------------------------------------

    /// <summary>One physics step: chase inside the battlefield, else home to the anchor.</summary>
    public void Moveing()
    {
        if (Blocked || isHurt || player is null) return;
        var pl = player.Transform.Position;
        var me = Transform.Position;
        // Chasing keeps him within enemyMoveDistance of his anchor. For example, with the anchor
        // at 0, himself at 10.5 and the player at 14, he faces the player but stands still, since
        // 10.5 exceeds 10. If the player goes on to 16, beyond the battlefield's 15, he walks home
        // until he is within 1 unit of the anchor.
        if (inBattle && InBatleField() && Vector3.Distance(pl, me) < ChaseReach)
        {
            TurnTowards(pl);
            if (Vector3.Distance(enemyStartPos, me) <= enemyMoveDistance && !InCloseCombat() && !hitting && !PlayerDeath
                && !crouching && !jumped)
                WalkTowards(pl);
            else Stop();
        }
        else if (Vector3.Distance(enemyStartPos, me) > HomeRadius && !hitting && !crouching && !jumped) WalkTowards(enemyStartPos);
        else
        {
            TurnTowards(pl);
            Stop();
        }
    }

    /// <summary>
    /// Left is 180 degrees, right (or the same X) is 0. The angle is kept in the field because
    /// ShootNow gives it to the bolt, which therefore takes the facing at the moment of release.
    /// </summary>
    private void TurnTowards(Vector3 target)
    {
        angle = target.X - Transform.Position.X < 0f ? 180f : 0f;
        EnemyKit.Turn(Transform, MathUtil.Euler(0f, angle, 0f));
    }

    private void WalkTowards(Vector3 target)
    {
        TurnTowards(target);
        // The direction is normalized before only its X part is used, so a target above or below
        // slows him: an offset of (3, 4) gives 0.6, or 2.4 units a second at a moveSpeed of 4. The
        // vertical speed is kept so that gravity still works.
        var u = MathUtil.Normalized(target - Transform.Position);
        if (rb is { IsDestroyed: false }) rb.Velocity = new Vector2(u.X * moveSpeed, rb.Velocity.Y);
        isMoving = true;
    }

    private void Stop()
    {
        if (rb is { IsDestroyed: false }) rb.Velocity = new Vector2(0f, rb.Velocity.Y);
        isMoving = false;
    }

    // ---- attacks ------------------------------------------------------------------------------------

    public void RangedAttack()
    {
        if (Blocked || nextHitWait || hitting) return;
        // Both flags are set before the pose is chosen, so neither this method nor CloseAttack can
        // begin again on the next frame.
        hitting = nextHitWait = true;
        // 0 is the crouched shot. 1 is the jumping shot, but only if he is grounded and the player
        // is jumping too; otherwise it falls through to the standing shot, like 2.
        var r = Rng.Range(0, 3);
        if (r == 0)
        {
            crouching = true;
            ChangeAnimation(CrouchRangedAttack);
            if (ArrowShootPosObj is not null)
            {
                // Lowers the point from where it is now: at the 1.4 left by an earlier crouch it
                // goes to -0.1. CrouchOver lifts it back to ShotHeight.
                var p = ArrowShootPosObj.Transform.LocalPosition;
                ArrowShootPosObj.Transform.LocalPosition = new Vector3(p.X, p.Y - CrouchShotDrop, 0f);
            }
            CrouchShape();
            RunRoutine(Timers().CrouchEnd.Begin(CrouchLength) ?? CroucheEnd());
        }
        else if (r == 1 && Grounded() && PlayerMovement.Instance is { jumping: true } && !jumped)
        {
            jumpStarted = jumped = true;
            ChangeAnimation(JumpRangeHit);
            ResetShootingPoint();
            RunRoutine(Timers().Jump.Begin(JumpStartDelay) ?? Jumpstart());
        }
        else
        {
            ResetShootingPoint();
            ChangeAnimation(RangedAttackState);
        }
        var t = Timers();
        // Begin returns null while the previous run of that timer is still going, and the iterator
        // after ?? takes over. Both wait the same constant and end in the same action, so a change
        // to one has to be made to the other.
        RunRoutine(t.Shot.Begin(ShotDelay) ?? Schoot());
        RunRoutine(t.HittingFinish.Begin(HittingLength) ?? HittingFinish());
        RunRoutine(t.NextHit.Begin(NextHitDelay) ?? NextHit());
    }

    // The fight's timers, each one reusable routine (a fresh iterator only while the last run still goes on).
    private sealed class FightTimers(Antagonist a)
    {
        public readonly DelayedAction Shot = new(null, a.ShootNow);
        public readonly DelayedAction HittingFinish = new(null, () => a.hitting = false);
        public readonly DelayedAction NextHit = new(null, () => a.nextHitWait = false);
        public readonly DelayedAction Blow = new(null, a.BlowLands);
        public readonly DelayedAction Jump = new(null, a.JumpNow);
        public readonly DelayedAction CrouchEnd = new(null, a.CrouchOver);
    }

    private FightTimers? _timers;

    private FightTimers Timers() => _timers ??= new FightTimers(this);

    private void ResetShootingPoint()
    {
        if (ArrowShootPosObj is not null) ArrowShootPosObj.Transform.LocalPosition = ArrowStartPos;
    }

    /// <summary>The bolt leaves 0.6 s after the shot began, whatever happened to the shooter meanwhile.</summary>
    public IEnumerator Schoot()
    {
        yield return WaitSeconds.For(ShotDelay);
        ShootNow();
    }

    private void ShootNow()
    {
        if (ArrowTemplate is null || ArrowShootPosObj is null || Scene.Active is null) return;
        var at = ArrowShootPosObj.Transform.Position;
        var arrow = Instantiate(ArrowTemplate, new Vector3(at.X, at.Y, 0f), Quaternion.Identity);
        arrow.Transform.Rotation = MathUtil.Euler(0f, angle, 0f);
    }

    public void CloseAttack()
    {
        if (Blocked || nextHitWait || hitting) return;
        hitting = nextHitWait = true;
        ChangeAnimation(CloseAttackState);
        // Against a dead player the solid box goes off so that he can fall through. The body turns
        // kinematic with it, or the boss would drop through the ground himself.
        if (PlayerDeath)
        {
            if (rb is { IsDestroyed: false }) rb.IsKinematic = true;
            if (boxCollider is { IsDestroyed: false }) boxCollider.Enabled = false;
            _stepAsideForDeadPlayer = true;
        }
        var t = Timers();
        RunRoutine(t.HittingFinish.Begin(HittingLength) ?? HittingFinish());
        RunRoutine(t.NextHit.Begin(NextHitDelay) ?? NextHit());
        RunRoutine(t.Blow.Begin(CloseAttackDelay) ?? CloseAttackTimer());
    }

    public IEnumerator HittingFinish()
    {
        yield return WaitSeconds.For(HittingLength);
        hitting = false;
    }

    public IEnumerator NextHit()
    {
        yield return WaitSeconds.For(NextHitDelay);
        nextHitWait = false;
    }

    /// <summary>The blow lands 0.8 s on, and only on a player still within reach.</summary>
    public IEnumerator CloseAttackTimer()
    {
        yield return WaitSeconds.For(CloseAttackDelay);
        BlowLands();
    }

    private void BlowLands()
    {
        // Reach is tested again at this moment, so a player who backed off from 2 to 2.1 units
        // during the 0.8 s wind-up takes no damage.
        if (InCloseCombat()) PlayerStatusController.Instance?.PlayerDamage(playerHitDamage);
    }

    // ---- dodging ------------------------------------------------------------------------------------

    public void Dodges(string status)
    {
        if (Blocked || isHurt || jumped || hitting || inTrigger) return;
        switch (status)
        {
            case "Jump":
                if (!Grounded()) return;
                jumpStarted = jumped = true;
                ChangeAnimation(Jumping);
                RunRoutine(Timers().Jump.Begin(JumpStartDelay) ?? Jumpstart());
                break;
            case "Croutch":
                crouching = true;
                ChangeAnimation(CrouchIdle);
                CrouchShape();
                RunRoutine(Timers().CrouchEnd.Begin(CrouchLength) ?? CroucheEnd());
                break;
        }
    }

    public IEnumerator Jumpstart()
    {
        yield return WaitSeconds.For(JumpStartDelay);
        JumpNow();
    }

    private void JumpNow()
    {
        // The box shrinks at take-off and not when the jump is announced, and the leap goes
        // straight up because the sideways speed is set to zero.
        JumpShape();
        if (rb is { IsDestroyed: false }) rb.Velocity = new Vector2(0f, jumpForce);
    }

    public IEnumerator CroucheEnd()
    {
        yield return WaitSeconds.For(CrouchLength);
        CrouchOver();
    }

    private void CrouchOver()
    {
        if (ArrowShootPosObj is not null)
        {
            var p = ArrowShootPosObj.Transform.LocalPosition;
            ArrowShootPosObj.Transform.LocalPosition = new Vector3(p.X, ShotHeight, 0f);
        }
        RestoreShape();
        crouching = false;
    }

    /// <summary>
    /// Computed from the stored standing size, so repeated calls do not shrink the box further. In
    /// a crouch the lower edge stays and the top drops by 1.8; in a jump the top stays and the
    /// lower edge rises by 1.8.
    /// </summary>
    private void CrouchShape() => Shape(currentHeight - ShapeChange, currentYoffset - ShapeChange / 2f, keepX: true);

    private void JumpShape() => Shape(currentHeight - ShapeChange, currentYoffset + ShapeChange / 2f, keepX: true);

    private void RestoreShape() => Shape(currentHeight, 0f, keepX: false);

    private void Shape(float height, float offsetY, bool keepX)
    {
        if (boxCollider is not { IsDestroyed: false } box) return;
        box.Offset = new Vector2(keepX ? box.Offset.X : 0f, offsetY);
        box.Size = new Vector2(box.Size.X, height);
    }

    protected override void TriggerEnter(Collider other)
    {
        if (other.Object.CompareTag("Player")) _playerInside.Add(other);
        inTrigger = _playerInside.Count > 0;
        if (death || !other.Object.CompareTag("Arrow")) return;
        isReadyToFight = true;
        // High arrows are ducked and low ones jumped. With the boss at height 3, an arrow at 3.6
        // makes him crouch and one at 3.2 makes him jump, provided he is on the ground.
        if (other.Transform.Position.Y > Transform.Position.Y + DodgeCrouchAbove) Dodges("Croutch");
        else if (Grounded()) Dodges("Jump");
    }

    protected override void TriggerExit(Collider other)
    {
        // The player has several colliders: he has left once the last one is out.
        if (other.Object.CompareTag("Player")) _playerInside.Remove(other);
        inTrigger = _playerInside.Count > 0;
    }

    // ---- taking hits --------------------------------------------------------------------------------

    protected override void ContactBegin(Contact contact)
    {
        if (contact.Object.CompareTag("Arrow")) Damage(true);
    }

    /// <summary>
    /// Takes one hit from an arrow or from the player's current weapon; a call with neither is
    /// ignored. The dagger flag is asked first, then the pickaxe, and the arrow amount applies when
    /// both are off. isHurt shuts out further hits until Flashing ends, and for good after the last
    /// one.
    /// </summary>
    public void Damage(bool arrow)
    {
        if (death || isHurt) return;
        var pm = PlayerMovement.Instance;
        var dagger = pm?.DaggerHitt ?? false;
        var pickaxe = pm?.PickaxeHitt ?? false;
        if (!arrow && !dagger && !pickaxe) return;
        isHurt = true;
        var amount = dagger ? daggerDamage : pickaxe ? pickaxeDamage : arrowDamage;
        health -= amount;
        var p = Transform.Position;
        if (health <= 0)
        {
            health = 0;
            death = true;
            DropReward(p);
            Destroy(rb);
            Destroy(boxCollider);
            animator?.Play(Beaten);
            // Recorded by hand because Play is called directly here, past ChangeAnimation, which
            // compares against this field.
            currentAnimState = Beaten;
            cutsceneFightEnd?.SetActive(true);
        }
        else
        {
            // On the ground the box is off during the blink, and the kinematic body keeps him from
            // sinking. In the air both stay active so that he can still fall and land.
            if (Grounded())
            {
                if (rb is { IsDestroyed: false }) rb.IsKinematic = true;
                if (boxCollider is { IsDestroyed: false }) boxCollider.Enabled = false;
            }
            RunRoutine(Flashing());
        }
        EnemyKit.ShowFloatingText(damageTextTemplate, new Vector3(p.X, p.Y + DamageTextHeight, 0f), amount.ToString(CultureInfo.InvariantCulture));
        HitedSound?.Play();
        UpdateEnergieBar();
    }

    /// <summary>
    /// The reward lands on the side away from the player, on the ground the adversary stands on (a fixed
    /// height would lie above the top of every map here).
    /// </summary>
    private void DropReward(Vector3 at)
    {
        if (Reward is null || player is null) return;
        // With the boss at X 30 and the player at 28 the reward appears at 34; with the player at
        // 32, or exactly at 30, it appears on the other side. It is placed one unit above the
        // ground found within 20 units below, or at the boss's own height if there is none.
        var side = player.Transform.Position.X < at.X ? RewardSideOffset : -RewardSideOffset;
        var ground = Physics.RayCast(new Vector2(at.X, at.Y), -Vector2.UnitY, 20f, GroundLayer);
        var y = ground.Hit ? ground.Point.Y + 1f : at.Y;
        Instantiate(Reward, new Vector3(at.X + side, y, 0f), Quaternion.Identity);
    }

    /// <summary>
    /// Blinks the sprites, then ends the hurt state: colour, vulnerability, body and box come back
    /// together. The destroyed checks matter because the components may be gone by the time the
    /// blink is over.
    /// </summary>
    public IEnumerator Flashing()
    {
        if (flashing) yield return null;
        flashing = true;
        yield return EnemyKit.BlinkSprites(_parts);
        SetColor(Color.White);
        isHurt = false;
        if (rb is { IsDestroyed: false }) rb.IsKinematic = false;
        if (boxCollider is { IsDestroyed: false }) boxCollider.Enabled = true;
    }

    private void SetColor(Color c)
    {
        foreach (var part in _parts)
            if (!part.IsDestroyed) part.Color = c;
        if (spriteRenderer is { IsDestroyed: false }) spriteRenderer.Color = c;
    }

    public void UpdateEnergieBar() =>
        EnemyKit.UpdateEnergieBar(energyPercentageDisplay, textPlayerHealth, energyPercentageDisplayColor, originalEnergyBarColor, health, maxXhealth);

    public void ChangeAnimation(string newAnim)
    {
        // Asking for the running state again does nothing, so Animate can call this each frame
        // without restarting the clip.
        if (currentAnimState == newAnim) return;
        animator?.Play(newAnim);
        currentAnimState = newAnim;
    }
}
