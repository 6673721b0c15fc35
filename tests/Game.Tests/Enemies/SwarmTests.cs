/*
 * Checks the timing of hazards by moving the player in and out of their reach and watching his
 * health from frame to frame. The Place helpers set up a hazard and run a frame; the tests then
 * advance time with Run, Frame or Until. Status holds the player's health, death and EP, while
 * Blow acts through the attack flags on Movement. Bees and nest form a pair: the nest takes the
 * blows and the swarm shows the result in nestDestroyed.
 */
namespace Game.Tests.Enemies;

/// <summary>Piranhas, spider hollows, bee swarms and their nests, from the shipped templates.</summary>
public sealed class SwarmTests : IDisposable
{
    private readonly CanopyWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Reads the live value each time, so tests copy it into a local before comparing and treat a
    /// drop as one bite or sting.
    /// </summary>
    private int Health => _w.Status.playerHealth;

    // ---- piranhas ------------------------------------------------------------------------------

    private Piranhas PlacePiranhas(float x)
    {
        var water = new SceneObject("Water") { Tag = "Water" };
        water.Transform.Position = new Vector3(x, 0, 0);
        var o = _w.Place("Piranhas", 0, 0);
        // The water is the parent, so the fish's local position is its offset from the water. The
        // hop test relies on this when it checks local X and Y.
        o.Transform.SetParent(water.Transform, keepWorld: false);
        o.Transform.LocalPosition = new Vector3(0, 2, 0);
        _w.Frame();
        return o.GetComponent<Piranhas>()!;
    }

    [Fact]
    public void Piranhas_bite_on_entry_and_every_two_and_a_half_seconds_while_he_stays_swimming_or_not()
    {
        var p = PlacePiranhas(20);
        _w.Run(1.1f); // past the grace of its first second
        // The player is not swimming here, so the bites below cannot depend on that state.
        Assert.False(_w.Movement.Swimming);
        var bites = new List<float>();
        var last = Health;
        _w.PlayerTo(20, 2.5f);
        for (var t = 0f; t < 8f; t += 0.02f)
        {
            _w.Frame();
            if (Health < last) bites.Add(t);
            last = Health;
        }
        Assert.True(p.inTrigger);
        Assert.Equal(4, bites.Count);
        Assert.InRange(bites[0], 0f, 0.1f);
        // The gap between the entry bite and the first timed one is skipped; just the later gaps
        // must keep the 2.5-second rhythm.
        Assert.All(bites.Zip(bites.Skip(1), (a, b) => b - a).Skip(1), g => Assert.InRange(g, 2.45f, 2.6f));
        // Four bites at 15 each take 1000 down to 940.
        Assert.Equal(1000 - 4 * 15, Health);
        Assert.Empty(_w.Problems);
    }

    [Fact]
    public void Without_the_player_piranhas_stay_active_five_seconds_lie_dormant_five_then_hop_near_their_start()
    {
        var p = PlacePiranhas(20);
        var fish = p.GetComponent<ParticleEmitter>()!;
        var box = p.GetComponent<BoxCollider>()!;
        _w.Run(4.8f);
        Assert.True(fish.IsPlaying);
        Assert.True(box.Enabled);
        _w.Run(0.4f);
        Assert.False(fish.IsPlaying);
        Assert.False(box.Enabled);
        var hops = new List<float>();
        var x = p.Transform.LocalPosition.X;
        for (var cycle = 0; cycle < 6; cycle++)
        {
            // A hop is noticed as a change of local X. Five dormant and five active seconds
            // separate two hops, hence the ten-second bound with a little slack.
            Assert.InRange(_w.Until(() => p.Transform.LocalPosition.X != x, 10.2f), 0f, 10.1f);
            x = p.Transform.LocalPosition.X;
            hops.Add(x);
            Assert.Equal(2f, p.Transform.LocalPosition.Y, 3);
            _w.Frame();
            Assert.True(box.Enabled);
            Assert.True(fish.IsPlaying);
        }
        Assert.All(hops, h => Assert.InRange(h, -5f, 5f));
        Assert.True(hops.Distinct().Count() > 3, "the hops land at random places");
    }

    [Fact]
    public void A_player_meeting_piranhas_just_after_a_hop_gets_no_entry_bite_but_the_timed_one()
    {
        var p = PlacePiranhas(20);
        var x = p.Transform.LocalPosition.X;
        _w.Until(() => p.Transform.LocalPosition.X != x, 12f);
        var start = Health;
        // The world position is needed here, because the hop has moved the fish away from the
        // water's centre.
        _w.PlayerTo(p.Transform.Position.X, 2.5f);
        _w.Run(0.5f);
        Assert.True(p.inTrigger);
        Assert.Equal(start, Health);
        // 2.7 seconds after the meeting, one timed bite of 15 has landed.
        _w.Run(2.2f);
        Assert.Equal(start - 15, Health);
    }

    [Fact]
    public void Piranhas_switched_off_with_a_bite_pending_bite_again_when_they_are_back()
    {
        var p = PlacePiranhas(20);
        _w.Run(1.1f);
        _w.PlayerTo(20, 2.5f);
        _w.Run(0.5f);
        Assert.True(p.nextHitWait);
        // The player is taken far away before the toggle, so no new contact can raise nextHitWait
        // again before it is checked.
        _w.PlayerTo(-100, 2.5f);
        p.Object.SetActive(false);
        p.Object.SetActive(true);
        Assert.False(p.nextHitWait);
        _w.Run(2.5f); // past the player's own hit grace
        var before = Health;
        _w.PlayerTo(p.Transform.Position.X, 2.5f);
        _w.Run(2.8f);
        Assert.True(Health < before, "bitten again");
    }

    // ---- spiders -------------------------------------------------------------------------------

    [Fact]
    public void Stepping_into_the_spider_hollow_kills_a_second_later_even_if_he_jumps_straight_out()
    {
        var s = _w.Place("SpiderSwarm", 30, 1.25f);
        var spiders = s.GetComponent<ParticleEmitter>()!;
        _w.Run(0.2f);
        Assert.False(spiders.IsPlaying);
        _w.PlayerTo(30, 2.5f);
        _w.Run(0.1f);
        Assert.True(spiders.IsPlaying);
        // Leaving does not cancel the countdown: he is alive about 0.9 seconds after stepping in
        // and dead by 1.1.
        _w.PlayerTo(10, 2.5f);
        _w.Run(0.8f);
        Assert.False(_w.Status.playerDeath);
        _w.Run(0.2f);
        Assert.True(_w.Status.playerDeath);
    }

    // ---- bees ----------------------------------------------------------------------------------

    private (BeeScript bees, BeeNestDestroy nest) PlaceHive(float x)
    {
        var swarm = _w.Place("BeeSwarm", x, 4);
        var nest = _w.Place("BeeNest", x, 2.2f).GetComponent<BeeNestDestroy>()!;
        // The link is made before the first frame; through it a broken nest reaches its swarm.
        nest.bees = swarm;
        _w.Frame();
        return (swarm.GetComponent<BeeScript>()!, nest);
    }

    [Fact]
    public void Bees_chase_a_close_player_and_sting_every_two_and_a_half_seconds_until_the_nest_breaks()
    {
        var (bees, nest) = PlaceHive(40);
        _w.PlayerTo(43.5f);
        var stings = new List<float>();
        var last = Health;
        for (var t = 0f; t < 10f; t += 0.02f)
        {
            _w.Frame();
            if (Health < last) stings.Add(t);
            last = Health;
        }
        var dx = bees.Transform.Position.X - 43.5f;
        Assert.InRange(MathF.Abs(dx), 0f, 1f);
        Assert.True(3 == stings.Count, string.Join(",", stings));
        Assert.All(stings.Zip(stings.Skip(1), (a, b) => b - a), g => Assert.InRange(g, 2.45f, 2.6f));

        // Two dagger blows break the nest: the swarm stops steering, stings no more and is gone 3 s later.
        _w.PlayerTo(40);
        Blow(dagger: true);
        Blow(dagger: true);
        Assert.True(bees.nestDestroyed);
        // The velocity is taken once the nest is broken. Finding the same value 2.5 seconds later
        // shows that nothing steers the swarm any more.
        var drift = bees.GetComponent<RigidBody>()!.Velocity;
        var hp = Health;
        _w.Run(2.5f);
        Assert.Equal(hp, Health);
        Assert.Equal(drift, bees.GetComponent<RigidBody>()!.Velocity);
        Assert.False(bees.Object.IsDestroyed);
        // The nest broke during the last Blow, up to 0.3 seconds before the first wait, so the
        // swarm is at most 2.8 seconds past it there and at least 3.1 here.
        _w.Run(0.6f);
        Assert.True(bees.Object.IsDestroyed);
        Assert.Equal(10, _w.Status.playerEP);
        _w.Run(2f);
        Assert.True(nest.Object.IsDestroyed);
        Assert.Empty(_w.Problems);
    }

    [Fact]
    public void Bees_that_strayed_too_far_turn_home_and_ignore_the_player_for_two_seconds()
    {
        var (bees, _) = PlaceHive(40);
        // The swarm is put 10.5 units from its start at 40, with the player just 1.5 units further
        // right, so homing and chasing point in opposite directions.
        bees.Transform.Position = new Vector3(50.5f, 4, 0);
        _w.PlayerTo(52);
        _w.Frame();
        Assert.True(bees.timer > 1.9f, $"timer {bees.timer} at {bees.Transform.Position} start {bees.startPos}");
        Assert.True(bees.movementDirection.X < 0f);
        for (var t = 0f; t < 1.9f; t += 0.02f)
        {
            // The player is kept two units to the right of the swarm, so giving up the way home
            // early would turn the direction positive.
            _w.PlayerTo(bees.Transform.Position.X + 2f);
            _w.Frame();
            Assert.True(bees.movementDirection.X < 0f, "still homing while the player stays close");
        }
        _w.Run(0.2f);
        _w.PlayerTo(bees.Transform.Position.X + 2f);
        _w.Frame();
        Assert.True(bees.movementDirection.X > 0f, "after its two seconds it chases again");
    }

    /// <summary>One blow of the player's: the attack flags up for a few frames, then down.</summary>
    private void Blow(bool dagger)
    {
        _w.Movement.isAttackExecuting = true;
        if (dagger) _w.Movement.DaggerHitt = true; else _w.Movement.PickaxeHitt = true;
        // The flags stay up for several frames, yet the nest must count one hit. Lowering them
        // afterwards lets the next call count as a new blow.
        _w.Run(0.2f);
        _w.Movement.isAttackExecuting = _w.Movement.DaggerHitt = _w.Movement.PickaxeHitt = false;
        _w.Run(0.1f);
    }

    /// <summary>
    /// The expected counts are the floating texts besides the XP one. The breaking blow shows no
    /// count, so a nest of 3 gives "1/2", "0/2" and then just the reward, and a single pickaxe blow
    /// gives none.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "dagger", "dagger" }, new[] { "1/2" })]
    [InlineData(3, new[] { "dagger", "dagger", "dagger" }, new[] { "1/2", "0/2" })]
    [InlineData(2, new[] { "pickaxe" }, new string[0])]
    [InlineData(3, new[] { "dagger", "pickaxe" }, new[] { "1/2" })]
    public void A_nest_counts_one_per_blow_and_breaks_at_its_count_or_to_one_pickaxe(int hits, string[] blows, string[] counts)
    {
        var (bees, nest) = PlaceHive(40);
        nest.NestHitAmount = hits;
        _w.PlayerTo(40);
        for (var i = 0; i < blows.Length; i++)
        {
            Assert.False(bees.nestDestroyed);
            Blow(blows[i] == "dagger");
        }
        Assert.True(bees.nestDestroyed);
        // Despite its name, this counter also goes up for a pickaxe blow.
        Assert.Equal(blows.Length, nest.daggerHitsCount);
        Assert.Equal(10, _w.Status.playerEP);
        var texts = _w.FloatingTexts();
        Assert.Equal(counts.Append("XP: 10").OrderBy(t => t), texts.OrderBy(t => t));
        Assert.Null(nest.GetComponent<BoxCollider>());
    }

    [Fact]
    public void A_dead_player_swinging_at_a_nest_breaks_nothing()
    {
        var (bees, nest) = PlaceHive(40);
        _w.PlayerTo(40);
        _w.Status.playerDeath = true;
        Blow(dagger: false);
        Assert.Equal(0, nest.daggerHitsCount);
        Assert.False(bees.nestDestroyed);
    }
}
