/*
 * Lets rocks, a held slab and an avalanche loose in a stepped physics world and checks when they
 * move, whom they hurt and where they end up. Objects are placed from templates around a player
 * who starts at (40, 3). Time then advances by Frame, Tick or Until, which stops at a condition or
 * a time limit and returns the seconds waited. The holder tests hand the player's contact to the
 * trigger directly, while rocks and avalanche meet the player through physics. The avalanche tests
 * also move the level's current checkpoint, from which the avalanche derives its own restart
 * point.
 */
namespace Game.Tests.Hazards;

/// <summary>Falling rocks, holders that drop what they hold, and the avalanche.</summary>
public sealed class FallTests : IDisposable
{
    private readonly HazardWorld _h = new();

    public void Dispose() => _h.Dispose();

    private PlayerStatusController Status => _h.Status;

    // ---- falling rocks -----------------------------------------------------------------------------

    private FallingRock Rock(float x, float y) => _h.Place("FallingRock", x, y).GetComponent<FallingRock>()!;

    [Theory]
    [InlineData(4.9f, -1f, true)]   // 4.9 units away and below: armed
    [InlineData(5.1f, -1f, false)]  // too far
    [InlineData(4.9f, 1f, false)]   // as near, but above the rock
    public void A_rock_is_armed_by_a_player_near_and_below_it(float distance, float side, bool armed)
    {
        // The player's centre at (40, 3): the rock stands off to the side, above or below him.
        var dy = side * 1.5f;
        // Solves for the sideways offset that gives the wanted distance at a fixed height
        // difference of 1.5: for 4.9 it is the root of 24.01 - 2.25, about 4.66.
        var dx = MathF.Sqrt(distance * distance - dy * dy);
        // With side -1, dy is -1.5 and the rock hangs at 4.5, so the player is below it; with side
        // 1 it sits at 1.5 and he is above.
        var r = Rock(40 + dx, 3 - dy);
        r.GetComponent<RigidBody>()!.GravityScale = 0f; // hangs where it is put, armed or not
        _h.Frame();
        Assert.Equal(armed, r.isFalling);
    }

    [Fact]
    public void An_armed_rock_falls_two_to_five_seconds_later_also_when_the_player_has_left()
    {
        // 3 units to the side and 3 up make a distance of about 4.24, inside the arming range of
        // 5.
        var r = Rock(43, 6);
        // isFalling marks the countdown, not the motion: the body is still kinematic and hangs
        // until the delay is over.
        Assert.True(r.isFalling);
        var body = r.GetComponent<RigidBody>()!;
        Assert.True(body.IsKinematic);
        _h.PlayerAt(90);
        // The delay may lie anywhere from 2 to 5 s, so the limit is longer and the bounds leave a
        // little room for the step size.
        var waited = _h.Until(() => !body.IsKinematic, 7f);
        Assert.InRange(waited, 1.95f, 5.05f);
    }

    [Fact]
    public void A_rock_landing_on_the_player_hurts_twenty_once_and_shatters_without_rubble()
    {
        // Straight above the player by 4.5 units, so the rock is armed and will land on him.
        var r = Rock(40, 7.5f);
        var o = r.Object;
        var shatter = o.Transform.GetChild(0).Object;
        Assert.False(shatter.ActiveSelf);
        _h.Until(() => Status.playerHealth < 100, 7f);
        Assert.Equal(80, Status.playerHealth);
        Assert.True(shatter.ActiveSelf);
        // The parts are looked for one frame after the hit, which gives their removal time to take
        // effect.
        _h.Frame();
        Assert.Null(o.GetComponent<BoxCollider>());
        Assert.Null(o.GetComponent<RigidBody>());
        Assert.Null(o.GetComponent<SpriteRenderer>());
        // isFallen stands for rubble on the ground, not for any finished fall, so a rock that hit
        // the player leaves it false.
        Assert.False(r.isFallen);
        // Still 80 when the hit protection is long over: the rock hurt once.
        _h.Tick(2.5f);
        Assert.Equal(80, Status.playerHealth);
        _h.Tick(1f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void A_rock_landing_elsewhere_stays_as_rubble_with_its_collider()
    {
        // At 4 to the side and 2 up the distance is about 4.47: the rock is armed before the
        // player is moved out of its way.
        var r = Rock(44, 5);
        var o = r.Object;
        _h.PlayerAt(90);
        _h.Until(() => r.isFallen, 7f);
        Assert.True(r.isFallen);
        _h.Frame();
        // Without its body the rubble can no longer move; the collider that stays makes it
        // something to stand on or bump into.
        Assert.Null(o.GetComponent<RigidBody>());
        Assert.NotNull(o.GetComponent<BoxCollider>());
        Assert.Equal("hazards/rock_rubble", o.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.Equal(0, o.Transform.ChildCount);
        Assert.True(o.GetComponent<ParticleEmitter>()!.IsAlive);
        Assert.InRange(o.Transform.Position.Y, 0.5f, 2f);
        // Rubble hurts nobody.
        _h.PlayerAt(44, 5);
        _h.Tick(1f);
        Assert.Equal(100, Status.playerHealth);
        Assert.False(o.IsDestroyed);
    }

    [Fact]
    public void A_player_walking_into_a_hanging_rock_is_hurt_and_the_rock_shatters_in_place()
    {
        var r = Rock(42.5f, 3f);
        var o = r.Object;
        _h.PlayerBody.Velocity = new Vector2(3, 0);
        // The limit of 2 s is no longer than the shortest fall delay, so the contact comes from
        // walking and not from a drop.
        _h.Until(() => Status.playerHealth < 100, 2f);
        Assert.Equal(80, Status.playerHealth);
        // The body may already be removed along with the other parts; a missing one counts as
        // never having fallen.
        Assert.True(o.GetComponent<RigidBody>()?.IsKinematic ?? true, "it never fell");
        Assert.True(o.Transform.GetChild(0).Object.ActiveSelf);
    }

    // ---- holders -----------------------------------------------------------------------------------

    private (FallingObjectsTrigger Holder, SceneObject Slab) Holder(float slabY = 8f)
    {
        // The slab hangs 8 units to the side of the holder, so it can drop without touching the
        // player.
        var slab = _h.Place("FallingSlab", 50, slabY);
        var o = Component.Instantiate(_h.Source.Library.GetTemplate("FallingObjectsHolder"), new Vector3(42, 3, 0), Quaternion.Identity);
        var holder = o.GetComponent<FallingObjectsTrigger>()!;
        holder.fallingObjekt = slab.Transform;
        // The frame runs only after fallingObjekt is assigned, so the holder already has its
        // object when it first updates.
        _h.Frame();
        return (holder, slab);
    }

    [Theory]
    [InlineData(true, false, false, true)]   // a dagger strike drops it
    [InlineData(false, true, false, false)]  // a pickaxe does not
    [InlineData(false, false, false, false)] // nor standing there
    [InlineData(true, false, true, false)]   // nor a dead player's dagger
    public void Only_a_living_players_dagger_strike_drops_the_object(bool dagger, bool pickaxe, bool dead, bool drops)
    {
        var (holder, slab) = Holder();
        if (dead) Status.PlayerDead();
        _h.Strike(dagger, pickaxe);
        // Hands the lasting contact straight to the holder, so the outcome can be read without
        // moving the player into its box.
        HazardWorld.Stay(holder, _h.PlayerBox);
        // A drop shows in three places that change together: the body is freed, the holder's
        // collider goes off and its sprite turns half transparent.
        Assert.Equal(!drops, slab.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal(!drops, holder.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(drops ? 0.5f : 1f, holder.spriteRenderer!.Color.A);
    }

    [Fact]
    public void A_dropped_object_lands_and_is_back_in_place_at_rest_four_seconds_later()
    {
        var (holder, slab) = Holder();
        var start = slab.Transform.Position;
        _h.Strike(true, false);
        HazardWorld.Stay(holder, _h.PlayerBox);
        _h.Strike(false, false);
        _h.Tick(2f);
        Assert.InRange(slab.Transform.Position.Y, 0.5f, 1.5f); // on the floor
        // A strike while it is down finds no collider to stand in; even delivered, it starts nothing new.
        _h.Tick(1.9f);
        Assert.False(slab.GetComponent<RigidBody>()!.IsKinematic);
        // 3.9 s and then 4.1 s after the strike bracket the return at 4 s.
        _h.Tick(0.2f);
        var body = slab.GetComponent<RigidBody>()!;
        Assert.True(body.IsKinematic);
        Assert.Equal(start, slab.Transform.Position);
        // The speed from the fall has to be cleared too, or it would still be there at the next
        // drop.
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.Equal(1f, holder.spriteRenderer!.Color.A);
        Assert.True(holder.GetComponent<BoxCollider>()!.Enabled);
        // A further second shows that the return does not set off another drop.
        _h.Tick(1f);
        Assert.Equal(start, slab.Transform.Position);
    }

    [Fact]
    public void A_holder_whose_object_fell_into_a_dead_zone_keeps_working_without_it()
    {
        var (holder, slab) = Holder();
        // Open floor under the slab: a dead zone takes it.
        var zone = Component.Instantiate(_h.Source.Library.GetTemplate("DeadZone"), new Vector3(50, 4, 0), Quaternion.Identity);
        // 10 wide and at height 4, the zone lies across the slab's path from 8 down to the floor
        // and takes it before it lands.
        zone.GetComponent<BoxCollider>()!.Size = new Vector2(10, 1);
        _h.Frame();
        _h.Strike(true, false);
        HazardWorld.Stay(holder, _h.PlayerBox);
        _h.Strike(false, false);
        _h.Until(() => slab.IsDestroyed, 3f);
        Assert.True(slab.IsDestroyed, $"slab at {slab.Transform.Position}, kinematic {slab.GetComponent<RigidBody>()?.IsKinematic}");
        // Longer than the four-second cycle: the holder must become usable again even though there
        // is nothing to put back.
        _h.Tick(4.5f);
        Assert.True(holder.GetComponent<BoxCollider>()!.Enabled);
        // The second strike starts with the slab already destroyed, and the cycle must still run
        // to its end.
        _h.Strike(true, false);
        HazardWorld.Stay(holder, _h.PlayerBox);
        _h.Tick(5f);
        Assert.True(holder.GetComponent<BoxCollider>()!.Enabled);
    }

    // ---- the avalanche -----------------------------------------------------------------------------

    private AvalancheMovement Avalanche(float x, float y = 3f) => _h.Place("Avalanche", x, y).GetComponent<AvalancheMovement>()!;

    [Fact]
    public void The_avalanche_speeds_up_by_the_players_lead_keeps_its_speed_between_the_bounds_and_slows_near_him()
    {
        var a = Avalanche(15);   // the player 25 units ahead
        Assert.Equal(14f, a.aktuelleGeschwindigkeit, 3);
        // The speed depends on the last bound passed, not on the lead alone: 12 ahead keeps the 14
        // gained at 25, while 14 ahead keeps the 4 set at 9.5.
        Move(a, 28);             // 12 ahead
        Assert.Equal(14f, a.aktuelleGeschwindigkeit, 3);
        Move(a, 30.5f);          // 9.5 ahead
        Assert.Equal(4f, a.aktuelleGeschwindigkeit, 3);
        Move(a, 26f);            // 14 ahead: between the bounds again, the base speed stays
        Assert.Equal(4f, a.aktuelleGeschwindigkeit, 3);
    }

    private void Move(AvalancheMovement a, float x)
    {
        // Only x changes; the frame that follows works out the speed for the new lead.
        a.Transform.Position = a.Transform.Position with { X = x };
        _h.Frame();
    }

    [Fact]
    public void The_avalanche_slides_down_its_slope_at_its_speed()
    {
        _h.PlayerAt(22, 3); // 12 ahead: base speed
        var a = Avalanche(10, 20);
        var from = a.Transform.Position;
        _h.Tick(1f);
        var d = a.Transform.Position - from;
        Assert.InRange(a.lawinenNeigung, 5f, 30f); // the template gives it a slope: the Part leaves it open
        // The speed of 4 is measured along x, not along the slope, so one second gives 4 units
        // sideways.
        Assert.Equal(4f, d.X, 1);
        // The drop follows from the slope angle: at 10 degrees, 4 units sideways would mean about
        // 0.71 units down.
        Assert.Equal(-MathF.Tan(a.lawinenNeigung * MathF.PI / 180f) * d.X, d.Y, 3);
    }

    [Fact]
    public void The_restart_point_is_where_the_avalanche_stood_when_the_player_reached_his_latest_checkpoint()
    {
        _h.PlayerAt(22, 3);
        var a = Avalanche(10, 20);
        _h.Tick(1f);
        var cp = new SceneObject("Checkpoint 2");
        cp.Transform.Position = new Vector3(60, 3, 0);
        // The checkpoint at x 60 is some 46 units ahead of the avalanche, so the minimal distance
        // does not shift the restart point.
        _h.Level.CurrentCheckpoint = cp.Transform;
        _h.Frame();
        var there = a.CurrentPos;
        Assert.Same(cp.Transform, a.CurrentCheckpoint);
        Assert.InRange(there.X, 13.5f, 14.5f); // where it stood, not the checkpoint
        _h.Tick(1f);
        Status.PlayerDead();
        // One frame after the death the avalanche is back at the stored point, though it had slid
        // on for another second.
        _h.Frame();
        Assert.Equal(there, a.Transform.Position);
    }

    [Fact]
    public void An_avalanche_too_close_to_the_checkpoint_restarts_at_least_its_minimal_distance_behind_it()
    {
        var a = Avalanche(10, 20);
        var cp = new SceneObject("Checkpoint Near");
        cp.Transform.Position = new Vector3(14, 3, 0);
        _h.Level.CurrentCheckpoint = cp.Transform;
        _h.Frame();
        // The avalanche is only 4 units behind the checkpoint at 14. With a minimal distance of
        // 10, as the respawn test below shows, the restart point moves back from x 10 to x 4.
        Assert.Equal(14f - a.minimalerAbstand, a.CurrentPos.X, 3);
        // Moved back along its own slope: up the hill.
        var back = a.CurrentPos - new Vector3(10, 20, 0);
        // back.X is negative here, about -6, so the same slope formula gives a positive height.
        Assert.Equal(-MathF.Tan(a.lawinenNeigung * MathF.PI / 180f) * back.X, back.Y, 3);
    }

    [Fact]
    public void A_respawned_player_is_not_caught_again_at_once()
    {
        var start = new SceneObject("Checkpoint Far");
        start.Transform.Position = new Vector3(40, 3, 0);
        _h.Level.CurrentCheckpoint = start.Transform;
        var a = Avalanche(36, 3); // reached the checkpoint 4 units behind him
        Assert.InRange(a.CurrentPos.X, 29.9f, 30.1f);
        // 4 units of lead at a speed of 4 last a second at most, so a player who stands still is
        // caught within this time.
        _h.Tick(1.5f);
        Assert.True(Status.playerDeath, "caught standing still");
        // Until returns its limit when the condition is never met, so a value below 8 means he did
        // respawn.
        Assert.True(_h.Until(() => !Status.playerDeath, 8f) < 8f, "respawned");
        var back = a.Transform.Position.X;
        Assert.True(40 - back >= a.minimalerAbstand - 0.01f, $"restarted at {back}");
        // While the respawn screen keeps his controls locked the avalanche waits; then he has time to run.
        _h.Tick(1.5f);
        Assert.False(Status.playerDeath);
    }

    [Fact]
    public void The_avalanche_meets_its_end_marker_stops_there_and_is_gone_five_seconds_later()
    {
        _h.PlayerAt(90, 3);
        var a = Avalanche(30);
        _h.Place("AvalancheEnd", 45, 3);
        var o = a.Object;
        var t = _h.Until(() => a.end, 10f);
        Assert.True(a.end, "never met the end");
        // The avalanche stops when its box touches the marker's, so its centre may still be well
        // short of 45.
        Assert.InRange(a.Transform.Position.X, 33f, 45f);
        var at = a.Transform.Position;
        Assert.False(o.GetComponent<ParticleEmitter>()!.IsPlaying);
        _h.Tick(1f);
        Assert.Equal(at, a.Transform.Position);
        // Together with the second before, this makes 5.1 s since it met the marker.
        _h.Tick(4.1f);
        Assert.True(o.IsDestroyed);
        _ = t;
    }

    [Fact]
    public void The_avalanche_kills_the_player_it_reaches()
    {
        // It starts 10 units behind the player; even at the base speed of 4 that takes 2.5 s, half
        // of the limit.
        Avalanche(30);
        _h.Until(() => Status.playerDeath, 5f);
        Assert.True(Status.playerDeath);
    }
}
