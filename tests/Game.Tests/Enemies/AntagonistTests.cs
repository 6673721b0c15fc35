/*
 * Sets the Antagonist template against a player in a CanopyWorld and checks attack timing, dodges,
 * damage, music, the cutscene hold and the end of the fight. Place puts it on the floor with its
 * map links assigned; a test then moves the player or sets flags and advances time with Run, Frame
 * or Until. Until is read as the seconds waited, so a result below its limit means that the
 * condition was met. Many cases switch one behaviour off, for example with moveSpeed = 0 or
 * nextHitWait = true, so that another can be seen alone.
 */
using Game.Tests.Player;

namespace Game.Tests.Enemies;

/// <summary>The shipped adversary on a floor beside a player: its shots, dodges, blows, damage rules and the end of the fight.</summary>
public sealed class AntagonistTests : IDisposable
{
    /// <summary>
    /// Field initializers run in order, so the world exists before the two objects below are made.
    /// The fixed seed makes the choice of shots repeatable.
    /// </summary>
    private readonly CanopyWorld _w = new(seed: 3);
    private readonly SceneObject _mapMusic = new("Map music");
    private readonly SceneObject _fightEnd = new("Fight end cutscene") { };

    /// <summary>
    /// Starts the cutscene object inactive, so finding it active later proves that the fight
    /// switched it on.
    /// </summary>
    public AntagonistTests() => _fightEnd.SetActive(false);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Drops the enemy from slightly above the floor and assigns the music and cutscene objects
    /// before time advances. Tests read its position afterwards, since settling changes its height.
    /// </summary>
    private Antagonist Place(float x = 0)
    {
        var a = _w.Place("Antagonist", x, 2.6f).GetComponent<Antagonist>()!;
        a.MapSound = _mapMusic;
        a.cutsceneFightEnd = _fightEnd;
        _w.Run(0.3f); // settles on the floor
        return a;
    }

    /// <summary>
    /// Matches by prefix, so a suffix on an instance's name does no harm, and leaves out bolts that
    /// are already destroyed.
    /// </summary>
    private int BoltCount => Scene.Active!.Objects.Count(o => o.Name.StartsWith("AdversaryBolt") && !o.IsDestroyed);

    /// <summary>
    /// The flight direction comes from the rotation alone: 0 degrees about Y flies right, 180 flies
    /// left.
    /// </summary>
    private SceneObject PlayerArrow(float x, float y, bool flyingRight)
    {
        var arrow = _w.Place("Arrow", x, y);
        arrow.Transform.Rotation = MathUtil.Euler(0, flyingRight ? 0 : 180, 0);
        return arrow;
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(2.01f, false)]
    public void Close_combat_begins_at_two_units_between_positions(float distance, bool close)
    {
        var a = Place();
        // Equal heights make the distance purely horizontal, and no frame runs before the check,
        // so the limit is tested exactly: 2 is close, 2.01 is not.
        _w.PlayerTo(a.Transform.Position.X + distance, a.Transform.Position.Y);
        Assert.Equal(close, a.InCloseCombat());
    }

    [Fact]
    public void From_range_it_shoots_when_its_cool_down_allows_and_the_bolt_leaves_after_six_tenths_of_a_second()
    {
        var a = Place();
        a.moveSpeed = 0; // stands where it is
        _w.PlayerTo(-8f);
        Assert.True(_w.Until(() => a.hitting, 1f) < 1f, "a first shot once the player is in battle range");
        var first = Clock.Time;
        Assert.True(a.nextHitWait);
        Assert.Contains(a.currentAnimState, new[] { Antagonist.RangedAttackState, Antagonist.CrouchRangedAttack });
        // Counts from the frame in which the attack began, so the wait can be compared with
        // ShotDelay directly; 0.03 s allows for frame steps.
        var bolt = _w.Until(() => BoltCount > 0, 2f);
        Assert.InRange(bolt, Antagonist.ShotDelay - 0.03f, Antagonist.ShotDelay + 0.03f);
        Assert.True(_w.Until(() => !a.hitting, 2f) < 1f);
        Assert.InRange(Clock.Time - first, Antagonist.HittingLength - 0.03, Antagonist.HittingLength + 0.03);
        // No other attack of any kind until the shared cool-down is over.
        _w.Until(() => a.hitting, 10f);
        // Measured from the start of the first shot, which shows that the cool-down runs alongside
        // the attack and does not begin when the attack ends.
        Assert.InRange(Clock.Time - first, Antagonist.NextHitDelay - 0.03, Antagonist.NextHitDelay + 0.05);
        Assert.Empty(_w.Problems);
    }

    [Fact]
    public void Its_shots_mix_standing_and_crouching_and_a_crouching_shot_leaves_lower_then_stands_up()
    {
        var a = Place();
        a.moveSpeed = 0;
        _w.PlayerTo(-8f);
        var seen = new HashSet<string>();
        var low = false;
        for (var shot = 0; shot < 8; shot++)
        {
            Assert.True(_w.Until(() => a.hitting, 6f) < 6f);
            seen.Add(a.currentAnimState!);
            if (a.crouching)
            {
                // A crouching shot lowers the muzzle by CrouchShotDrop and the box by ShapeChange;
                // once CrouchLength has passed, the box must be back at full height.
                Assert.Equal(a.ArrowStartPos.Y - Antagonist.CrouchShotDrop, a.ArrowShootPosObj!.Transform.LocalPosition.Y, 3);
                Assert.Equal(a.currentHeight - Antagonist.ShapeChange, a.GetComponent<BoxCollider>()!.Size.Y, 3);
                _w.Run(Antagonist.CrouchLength + 0.05f);
                Assert.False(a.crouching);
                Assert.Equal(a.currentHeight, a.GetComponent<BoxCollider>()!.Size.Y, 3);
                low = true;
            }
            // Without this wait the next pass could find the same attack still running and count
            // it twice.
            _w.Until(() => !a.nextHitWait, 6f);
        }
        Assert.Contains(Antagonist.RangedAttackState, seen);
        Assert.Contains(Antagonist.CrouchRangedAttack, seen);
        Assert.DoesNotContain(Antagonist.JumpRangeHit, seen); // the player never jumped
        Assert.True(low);
    }

    [Fact]
    public void Against_a_jumping_player_some_shots_are_jump_shots_that_leave_the_ground_and_land_within_about_a_second()
    {
        var a = Place();
        a.moveSpeed = 0;
        _w.PlayerTo(-8f);
        var floorY = a.Transform.Position.Y;
        // Whether a shot becomes a jump shot is left to chance, so up to ten are allowed and the
        // loop stops at the first.
        for (var shot = 0; shot < 10 && a.currentAnimState != Antagonist.JumpRangeHit; shot++)
        {
            _w.Movement.jumping = true;
            // Raises the flag again at each check, so the player still counts as jumping when the
            // enemy picks its shot.
            Assert.True(_w.Until(() => { _w.Movement.jumping = true; return a.hitting; }, 6f) < 6f);
            if (a.currentAnimState == Antagonist.JumpRangeHit) break;
            _w.Until(() => !a.nextHitWait, 6f);
        }
        Assert.Equal(Antagonist.JumpRangeHit, a.currentAnimState);
        Assert.True(a.jumped);
        var apex = floorY;
        // The condition also records the highest point while it waits for the landing, so one wait
        // yields both air time and jump height.
        var air = _w.Until(() => { apex = MathF.Max(apex, a.Transform.Position.Y); return !a.jumped; }, 3f);
        Assert.InRange(air, 0.8f, 1.5f);
        Assert.InRange(apex - floorY, 0.5f, 1.5f);
        Assert.Equal(a.currentHeight, a.GetComponent<BoxCollider>()!.Size.Y, 3);
    }

    [Theory]
    [InlineData(1.4f, "crouch")]
    [InlineData(-0.6f, "jump")]
    public void An_incoming_arrow_high_makes_it_crouch_and_low_makes_it_jump(float height, string dodge)
    {
        var a = Place();
        a.moveSpeed = 0;
        _w.PlayerTo(-60f); // far off: no fight, nobody in the sight zone
        var p = a.Transform.Position;
        // Heights are relative to the enemy's centre: 1.4 above it calls for a crouch, 0.6 below
        // it for a jump.
        PlayerArrow(p.X - 9f, p.Y + height, flyingRight: true);
        Assert.True(_w.Until(() => a.crouching || a.jumped, 1f) < 1f, "it dodges");
        Assert.Equal(dodge == "crouch", a.crouching);
        Assert.Equal(dodge == "jump", a.jumped);
        Assert.True(a.isReadyToFight);
        _w.Run(1.5f);
        Assert.Equal(100, a.health); // the arrow went past
    }

    [Fact]
    public void No_dodge_while_the_player_stands_inside_its_sight_zone()
    {
        var a = Place();
        a.moveSpeed = 0;
        a.playerHitDistance = 0; // keep it from striking, so only the dodge rule is seen
        // At 3.5 units the player is beyond the two-unit striking distance but inside the sight
        // zone.
        _w.PlayerTo(a.Transform.Position.X - 3.5f);
        _w.Run(0.1f);
        Assert.True(a.inTrigger);
        a.nextHitWait = true; // nor shooting
        var p = a.Transform.Position;
        // Starts between player and enemy, so it cannot meet the player first. It flies at the
        // height that would otherwise cause a crouch, and here it has to hit.
        PlayerArrow(p.X - 2.5f, p.Y + 1.4f, flyingRight: true);
        _w.Run(0.2f);
        Assert.False(a.crouching);
        Assert.False(a.jumped);
        Assert.Equal(100 - a.arrowDamage, a.health);
    }

    [Fact]
    public void In_close_combat_it_strikes_at_once_and_the_blow_lands_after_eight_tenths_only_on_a_player_still_in_reach()
    {
        var a = Place();
        _w.PlayerTo(a.Transform.Position.X - 1.8f);
        _w.Frame();
        Assert.True(a.hitting);
        Assert.Equal(Antagonist.CloseAttackState, a.currentAnimState);
        _w.Run(Antagonist.CloseAttackDelay + 0.05f);
        Assert.Equal(1000 - a.playerHitDamage, _w.Status.playerHealth);

        _w.Until(() => !a.nextHitWait, 6f);
        // Cleared so that a flag left over from the first blow cannot be the reason why health
        // stays the same below.
        _w.Status.isPlayerHit = false;
        _w.PlayerTo(a.Transform.Position.X - 1.8f);
        _w.Frame();
        Assert.True(a.hitting);
        var health = _w.Status.playerHealth;
        // The player leaves right after the attack starts, so the check for reach has to happen
        // when the blow lands, not when it begins.
        _w.PlayerTo(a.Transform.Position.X - 30f); // steps out of reach in time
        _w.Run(1f);
        Assert.Equal(health, _w.Status.playerHealth);
    }

    [Fact]
    public void Its_bolt_costs_the_player_ten_and_the_players_own_arrow_never_hits_him()
    {
        var a = Place();
        _w.PlayerTo(-8f);
        Assert.True(_w.Until(() => _w.Status.playerHealth < 1000, 8f) < 8f, "a bolt reaches the player");
        Assert.Equal(990, _w.Status.playerHealth);

        // Stops further attacks; the run that follows gives bolts already in flight time to go, so
        // only the arrow can change the health.
        a.Enabled = false;
        _w.Run(2.5f);
        _w.Status.isPlayerHit = false;
        var p = _w.Player.Transform.Position;
        PlayerArrow(p.X - 3f, p.Y, flyingRight: true); // straight through where he stands
        _w.Run(0.5f);
        Assert.Equal(990, _w.Status.playerHealth);
    }

    [Theory]
    [InlineData("dagger", 5)]
    [InlineData("pickaxe", 10)]
    public void A_melee_blow_facing_it_deals_its_damage_once_and_nothing_more_while_it_flashes(string weapon, int damage)
    {
        var a = Place();
        a.nextHitWait = true; // no attacks of its own in the way
        _w.PlayerTo(a.Transform.Position.X - 1.5f);
        // The player stands to the left of the enemy, so facing right turns him towards it.
        _w.Movement.facinRight = true;
        _w.Movement.isAttackExecuting = true;
        if (weapon == "dagger") _w.Movement.DaggerHitt = true; else _w.Movement.PickaxeHitt = true;
        Assert.True(_w.Until(() => a.isHurt, 0.5f) < 0.5f);
        Assert.Equal(100 - damage, a.health);
        // The weapon flag is never lowered, so the second loss marks the end of the flash: 100,
        // 95, 90 with the dagger and 100, 90, 80 with the pickaxe.
        var flash = _w.Until(() => a.health < 100 - damage, 4f); // the blow is still "on": it lands again after the flash
        Assert.InRange(flash, EnemyKit.FlashDuration - 0.05f, EnemyKit.FlashDuration + 0.1f);
        Assert.Equal(100 - 2 * damage, a.health);
    }

    [Fact]
    public void An_arrow_that_strikes_during_a_pickaxe_blow_counts_as_the_pickaxe()
    {
        var a = Place();
        a.moveSpeed = 0;
        a.nextHitWait = true;
        _w.PlayerTo(-60f);
        // The player is 60 units away, so the raised flag alone decides the damage, even though
        // the call reports an arrow.
        _w.Movement.PickaxeHitt = true;
        a.Damage(arrow: true);
        Assert.Equal(100 - a.pickaxeDamage, a.health);
    }

    [Fact]
    public void Beaten_it_ends_the_fight_once_with_the_cutscene_and_the_reward_on_the_ground_away_from_the_player()
    {
        var a = Place();
        a.moveSpeed = 0;
        a.nextHitWait = true;
        _w.PlayerTo(a.Transform.Position.X - 20f);
        // Low enough for one arrow to finish it. Health must then read exactly 0, so a hit larger
        // than the remaining 5 may not leave it negative.
        a.health = 5;
        a.Damage(arrow: true);
        _w.Frame();
        Assert.True(a.death);
        Assert.Equal(0, a.health);
        Assert.True(_fightEnd.ActiveSelf);
        Assert.Equal(Antagonist.Beaten, a.currentAnimState);
        Assert.Null(a.GetComponent<RigidBody>());
        // With its body and solid boxes gone, the beaten enemy no longer blocks the way; trigger
        // boxes may stay.
        Assert.DoesNotContain(a.Object.GetComponents<BoxCollider>(), c => !c.IsTrigger);
        var rewards = Scene.Active!.Objects.Where(o => o.Name.StartsWith("Neckerchief")).ToList();
        var reward = Assert.Single(rewards);
        Assert.True(reward.Transform.Position.X > a.Transform.Position.X + 3f, "on the side away from the player");
        Assert.InRange(reward.Transform.Position.Y, 0f, 2f); // on the floor (its top is at y = 0), not at a fixed height

        // Switched off by hand so that a second ending would show. The extra hit must start no
        // cutscene and drop no second reward.
        _fightEnd.SetActive(false);
        a.Damage(arrow: true);
        _w.Run(3f);
        Assert.False(_fightEnd.ActiveSelf);
        Assert.Single(Scene.Active!.Objects, o => o.Name.StartsWith("Neckerchief") && !o.IsDestroyed);
        Assert.Equal(Antagonist.Beaten, a.currentAnimState);
    }

    [Fact]
    public void Switched_on_it_plays_the_fight_music_instead_of_the_maps_and_switched_off_gives_the_map_its_music_back()
    {
        var a = Place();
        // Created after Place, so music from the first start is not recorded; the enemy has to be
        // switched off and on again for it to be heard.
        using var heard = new HeardSounds();
        a.Enabled = false;
        Assert.True(_mapMusic.ActiveSelf);
        a.Enabled = true;
        Assert.False(_mapMusic.ActiveSelf);
        Assert.Contains(heard.Played, p => p.name == "music_fight");
        a.Enabled = false;
        Assert.True(_mapMusic.ActiveSelf);
        Assert.False(a.FightSound!.IsPlaying);
    }

    [Fact]
    public void A_blow_on_a_dying_player_lets_him_through_and_the_body_comes_back_when_he_respawns()
    {
        var a = Place();
        _w.Status.playerDeath = true;
        _w.PlayerTo(a.Transform.Position.X - 1.8f);
        _w.Frame();
        Assert.True(a.hitting);
        // Picks the solid box, since the enemy also carries trigger boxes that do not hold the
        // player back.
        var box = a.Object.GetComponents<BoxCollider>().First(c => !c.IsTrigger);
        Assert.False(box.Enabled);
        // Goes together with the disabled box: a body still under gravity would sink through the
        // floor without it.
        Assert.True(a.GetComponent<RigidBody>()!.IsKinematic);
        // Moves the player away before he revives, so the box does not come back around him and no
        // new blow begins.
        _w.PlayerTo(-60f);
        _w.Status.playerDeath = false;
        _w.Frame();
        Assert.True(box.Enabled);
        Assert.False(a.GetComponent<RigidBody>()!.IsKinematic);
    }

    [Fact]
    public void Held_by_a_cutscene_it_neither_walks_nor_attacks()
    {
        var a = Place();
        a.InCutsceneEmitter(true);
        _w.PlayerTo(-6f);
        var x = a.Transform.Position.X;
        _w.Run(2f);
        Assert.False(a.hitting);
        Assert.Equal(x, a.Transform.Position.X, 2);
        a.InCutsceneEmitter(false);
        // The same position draws an attack within two seconds once released, which shows that the
        // stillness before came from the hold and not from the distance.
        Assert.True(_w.Until(() => a.hitting, 2f) < 2f);
    }
}
