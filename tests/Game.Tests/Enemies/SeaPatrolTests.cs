/*
 * Puts sharks and stingrays, built by hand from the same parts, in a MoveKit world and ticks it
 * while the player is teleported in and out of range. The player's distance decides the mode: far
 * off the creature swims its line, near by it dives, surfaces and rests in turn. Tests that hold
 * for both kinds take a stingray flag. The bite tests switch patrol and diving off through the
 * setup callback, so the creature stays put and only entry and exit of its trigger matter.
 */
using Game.Tests.Player;

namespace Game.Tests.Enemies;

/// <summary>Sharks and stingrays on real physics: patrol while the player is far, dive and surface while he is near, one bite per entry.</summary>
public sealed class SeaPatrolTests
{
    // The creatures swim at the height of a standing player's centre, so distances along x are the whole distance.
    private const float SeaTop = 2.5f;

    private static MoveKit Sea(Vector2 playerAt) => MoveKit.Build(playerAt);

    private static SeaPatrol Creature(bool stingray, Vector2 at, Action<SeaPatrol>? setup = null)
    {
        var o = new SceneObject(stingray ? "Stingray" : "Shark") { Layer = Layers.IndexOf("Enemy"), Tag = "Enemy" };
        o.Transform.Position = new Vector3(at, 0f);
        var rb = o.AddComponent<RigidBody>();
        // A kinematic trigger moves by its own velocity alone and notices the player without
        // pushing him.
        rb.IsKinematic = true;
        var zone = o.AddComponent<BoxCollider>();
        zone.Size = new Vector2(4f, 2f);
        zone.IsTrigger = true;
        o.AddComponent<AnimationPlayer>();
        SeaPatrol s = stingray ? o.AddComponent<Stingray>() : o.AddComponent<Shark>();
        // The changes are made before the first tick, so the creature's first frame already works
        // with them.
        setup?.Invoke(s);
        return s;
    }

    private static Vector3 Pos(SeaPatrol s) => s.Transform.Position;

    private static void PlayerAt(MoveKit k, float x)
    {
        k.P.Player.Transform.Position = new Vector3(x, SeaTop, 0f);
        // Hands the teleport to physics at once, so a range check made straight after it, without
        // a tick, sees the new place.
        Physics.SyncTransforms();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Far_from_the_player_it_patrols_its_line_and_waits_at_each_end(bool stingray)
    {
        // The player is 95 units away, far outside the 15 at which the creature would begin to
        // dive.
        var k = Sea(new Vector2(5f, SeaTop));
        var s = Creature(stingray, new Vector2(100f, SeaTop));
        k.Tick();
        Assert.True(s.movingRight);
        // 5 units at 4 units/s: there in about 1.25 s, facing right (180) on the way.
        var frames = k.TickUntil(() => s.isWaiting, 3f, "at the right end");
        Assert.InRange(frames * 0.02f, 1.1f, 1.45f);
        Assert.InRange(Pos(s).X, 104.85f, 105.1f);
        Assert.Equal(SeaTop, Pos(s).Y, 3);
        // The pause is about 2 s long: after 1.8 s it still waits, and 0.4 s later it has turned
        // to the left.
        k.TickSeconds(1.8f);
        Assert.True(s.isWaiting);
        Assert.InRange(Pos(s).X, 104.85f, 105.1f);
        k.TickSeconds(0.4f);
        Assert.False(s.movingRight);
        k.TickUntil(() => s.isWaiting, 4f, "at the left end");
        Assert.InRange(Pos(s).X, 94.9f, 95.15f);
        Assert.False(s.isSubmerge);
        Assert.False(s.isTurnup);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Near_the_player_it_dives_six_down_at_double_speed_and_surfaces_in_its_area(bool stingray)
    {
        var k = Sea(new Vector2(5f, SeaTop));
        var s = Creature(stingray, new Vector2(40f, SeaTop));
        k.Tick();
        var body = s.GetComponent<RigidBody>()!;
        // The edge itself belongs to the battlefield, so a distance of exactly 15 must count as
        // inside.
        PlayerAt(k, 40f - 15f); // exactly at the battlefield's edge
        Assert.True(s.InBattlefield());
        PlayerAt(k, 40f - 14.5f); // standing settles him a little off the creature's line
        k.Tick();
        Assert.True(s.isSubmerge);
        // Twice the 4 units/s of the patrol.
        Assert.Equal(8f, body.Velocity.Length(), 2);
        var dive = k.TickUntil(() => Pos(s).Y <= SeaTop - 5.9f, 3f, "at the bottom");
        Assert.InRange(dive * 0.02f, 0.65f, 0.85f); // 6 units at 8 units/s
        Assert.InRange(Pos(s).X, 39.9f, 40.1f);
        Assert.True(s.isSubmerge); // a second below before it comes up
        k.TickUntil(() => s.isTurnup, 2f, "surfacing");
        k.TickUntil(() => Pos(s).Y >= SeaTop - 0.1f, 3f, "at the surface");
        k.Tick(3); // the last stretch along the surface
        // The spot is picked at random up to 5 units either side of the start at x 40, so only the
        // range can be checked.
        Assert.InRange(Pos(s).X, 34.9f, 45.1f);
        Assert.True(s.isTurnup); // resting, facing the player on the left
        // Angle 0 faces left, as 180 faces right.
        Assert.Equal(0f, s.angle);
        k.TickUntil(() => s.isSubmerge, 2.5f, "the next dive");
    }

    [Fact]
    public void Surfacing_spots_are_random_within_the_area_and_fixed_when_it_is_empty()
    {
        var k = Sea(new Vector2(35f, SeaTop));
        var wide = Creature(false, new Vector2(40f, SeaTop));
        var narrow = Creature(true, new Vector2(60f, SeaTop), s =>
        {
            // With both limits at 0 there is one possible spot, straight above the start.
            s.spawnAreaMinX = s.spawnAreaMaxX = 0f;
            // The player is 25 units from this creature, beyond the usual 15, so its reach is
            // widened to make it dive too.
            s.battlefieldDistance = 30f;
        });
        var spots = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            k.TickUntil(() => wide.isTurnup && Pos(wide).Y >= SeaTop - 0.1f, 8f, "wide surfaced");
            spots.Add(Pos(wide).X);
            Assert.InRange(Pos(narrow).X, 59.9f, 60.1f);
            // Waiting for the next dive keeps the following round from counting the same surfacing
            // twice.
            k.TickUntil(() => wide.isSubmerge, 4f, "wide dives again");
        }
        Assert.All(spots, x => Assert.InRange(x, 34.9f, 45.1f));
        Assert.True(spots.Max() - spots.Min() > 0.5f, "four surfacings at the same spot: " + string.Join(", ", spots));
    }

    [Fact]
    public void A_dive_far_from_home_goes_straight_to_the_point_below_the_start()
    {
        var k = Sea(new Vector2(5f, SeaTop));
        var s = Creature(false, new Vector2(40f, SeaTop));
        k.Tick();
        // Eight units right of its start and so beyond the patrol's end at 45, which makes a dive
        // straight down differ clearly from one towards home.
        s.Transform.Position = new Vector3(48f, SeaTop, 0f);
        k.Tick();
        PlayerAt(k, 36f);
        k.Tick();
        Assert.True(s.isSubmerge);
        var v = s.GetComponent<RigidBody>()!.Velocity;
        Assert.Equal(8f, v.Length(), 2);
        // From (48, 2.5) to the point six below the start, (40, -3.5), the way is (-8, -6) with
        // length 10. The direction is (-0.8, -0.6), which at 8 units/s gives a velocity of (-6.4,
        // -4.8).
        Assert.Equal(MathUtil.Normalized(new Vector2(-8f, -6f)).X, MathUtil.Normalized(v).X, 2);
        k.TickUntil(() => Pos(s).Y <= SeaTop - 5.9f, 3f, "the bottom");
        Assert.InRange(Pos(s).X, 39.9f, 40.1f);
        Assert.InRange(Pos(s).Y, SeaTop - 6.1f, SeaTop - 5.9f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_during_a_dive_lets_it_surface_then_it_patrols_from_there(bool stingray)
    {
        var k = Sea(new Vector2(35f, SeaTop));
        var s = Creature(stingray, new Vector2(40f, SeaTop));
        k.TickUntil(() => s.isSubmerge, 1f, "diving");
        // He is now 35 units away, but a dive once begun is finished: the creature still surfaces
        // and rests before it patrols.
        PlayerAt(k, 5f);
        k.TickUntil(() => s.isTurnup, 3f, "surfacing though the player left");
        k.TickUntil(() => !s.isTurnup, 5f, "rested");
        Assert.InRange(Pos(s).Y, SeaTop - 0.1f, SeaTop + 0.1f);
        var from = Pos(s).X;
        k.Tick(5);
        Assert.False(s.isSubmerge);
        Assert.True(Pos(s).X > from, "patrols on towards the right end");
        k.TickUntil(() => s.isWaiting, 4f, "at the right end");
        // The patrol's end is still measured from the start at x 40, wherever the creature came
        // up.
        Assert.InRange(Pos(s).X, 44.85f, 45.1f);
    }

    [Theory]
    [InlineData(false, 0.6f, 15)]
    [InlineData(true, 0.6f, 15)]
    [InlineData(false, 0.3f, 0)]
    public void A_bite_lands_half_a_second_after_entry_if_he_is_still_there(bool stingray, float stay, int lost)
    {
        var k = Sea(new Vector2(5f, SeaTop));
        var s = Creature(stingray, new Vector2(100f, 2.5f), c =>
        {
            c.patrolDistance = 0f;
            c.battlefieldDistance = -1f; // stays on its line, so it never dives away from him
        });
        k.Tick();
        var health = k.P.Status.playerHealth;
        PlayerAt(k, 100f);
        // These two ticks of 0.02 s already count as time inside, which is why 0.04 is taken off
        // the stay below.
        k.Tick(2);
        Assert.True(s.inTrigger);
        Assert.True(s.isAttacking);
        k.TickSeconds(stay - 0.04f);
        PlayerAt(k, 5f);
        // A full second gives a pending bite time to land or lapse. A stay of 0.6 s outlasts the
        // half second and costs 15; one of 0.3 s costs nothing.
        k.TickSeconds(1f);
        Assert.Equal(health - lost, k.P.Status.playerHealth);
        Assert.False(s.isAttacking);
    }

    [Fact]
    public void Each_entry_bites_once_and_staying_inside_bites_no_more()
    {
        var k = Sea(new Vector2(5f, SeaTop));
        var s = Creature(false, new Vector2(100f, 2.5f), c =>
        {
            c.patrolDistance = 0f;
            c.battlefieldDistance = -1f; // stays on its line, so it never dives away from him
        });
        k.Tick();
        var health = k.P.Status.playerHealth;
        PlayerAt(k, 100f);
        // Long enough for many bites if staying inside could set them off, yet only 15 may be
        // lost.
        k.TickSeconds(6f);
        Assert.Equal(health - 15, k.P.Status.playerHealth);
        PlayerAt(k, 5f);
        // He has to be seen leaving before he returns, because a new bite needs a new entry.
        k.Tick(3);
        Assert.False(s.inTrigger);
        PlayerAt(k, 100f);
        k.TickSeconds(1f);
        Assert.Equal(health - 30, k.P.Status.playerHealth);
    }
}
