/*
 * Checks the shipped bird by running it frame by frame in a CanopyWorld and reading the fields
 * that Birds exposes. xUnit builds a new instance of this class for each test, so each gets its
 * own world, and Dispose tears it down and puts the global gravity back. A test places the bird,
 * then moves the player or sets a field, lets frames of 0.02 s pass and compares the state.
 * Because the player starts at x -150, a bird placed near 0 stays calm until PlayerTo brings him
 * close.
 */
namespace Game.Tests.Enemies;

/// <summary>The shipped bird: its calm cycle, its dive, one peck per touch, blows, the fall and the pay.</summary>
public sealed class BirdTests : IDisposable
{
    private readonly CanopyWorld _w = new();

    public void Dispose() => _w.Dispose();

    private Birds PlaceBird(float x, float y = 8f)
    {
        // One frame runs before the bird is handed over, so times that a test measures start a
        // frame after its placing.
        var b = _w.Place("Bird", x, y).GetComponent<Birds>()!;
        _w.Frame();
        return b;
    }

    [Fact]
    public void Left_alone_it_rests_two_seconds_then_patrols_five_and_rests_four_over_and_over()
    {
        var b = PlaceBird(0);
        var switches = new List<(float t, bool on)>();
        var was = b.isPatrolling;
        var maxDx = 0f;
        // The 24 s cover more than two rounds: on at about 2, off at 7, on at 11, off at 16 and on
        // again near 20, which is why only the first four switches are compared.
        for (var t = 0f; t < 24f; t += 0.02f)
        {
            _w.Frame();
            // Only a change against the frame before is recorded, so was must be updated after
            // this comparison and not before it.
            if (b.isPatrolling != was) switches.Add((t, b.isPatrolling));
            was = b.isPatrolling;
            maxDx = MathF.Max(maxDx, MathF.Abs(b.Transform.Position.X));
        }
        var times = switches.Select(s => s.t).ToArray();
        Assert.Equal(new[] { true, false, true, false }, switches.Select(s => s.on).Take(4));
        Assert.InRange(times[0], 1.9f, 2.1f);
        Assert.InRange(times[1] - times[0], 4.9f, 5.1f);
        Assert.InRange(times[2] - times[1], 3.9f, 4.1f);
        // It patrols out towards the points five either side but never beyond them.
        Assert.InRange(maxDx, 3f, 5.5f);
        Assert.Empty(_w.Problems);
    }

    [Theory]
    [InlineData(9.5f, true)]
    [InlineData(10.5f, false)]
    public void It_dives_only_at_a_player_within_reach_of_its_start(float playerFromStart, bool dives)
    {
        var b = PlaceBird(0, 6f);
        // The height works out at 6, the bird's own, so the distance between them is purely
        // horizontal.
        _w.PlayerTo(playerFromStart, 6f - 2.5f + 2.5f);
        // Without gravity he keeps that height during the half second, and the distance stays the
        // one given in the test data.
        _w.Player.GetComponent<RigidBody>()!.GravityScale = 0f;
        _w.Run(0.5f);
        // A null birdRoutine is the sign of a dive here: the calm cycle's routine is gone while
        // the bird is after the player.
        Assert.Equal(dives, b.birdRoutine is null);
        if (dives)
        {
            Assert.True(b.movementDirection.X > 0.9f);
            Assert.Equal(180f, b.angle);
            Assert.Equal("Flying", b.currentAnimState);
        }
    }

    [Fact]
    public void A_touch_pecks_once_then_it_withdraws_home_rests_and_comes_again_after_five_seconds()
    {
        var b = PlaceBird(0, 4f);
        _w.PlayerTo(4f);
        var pecks = new List<float>();
        var last = _w.Status.playerHealth;
        var home = false;
        var poses = new HashSet<string?>();
        for (var t = 0f; t < 12f; t += 0.02f)
        {
            _w.Frame();
            poses.Add(b.currentAnimState);
            // A peck shows only as a drop in health from one frame to the next, so last has to
            // follow on each frame.
            if (_w.Status.playerHealth < last) pecks.Add(t);
            last = _w.Status.playerHealth;
            // Home counts only after the first peck and before the second; without the peck
            // condition the bird's starting position would satisfy it at once.
            if (pecks.Count == 1 && !home && Vector2.Distance(new Vector2(b.Transform.Position.X, b.Transform.Position.Y), b.startPos) < 0.1f)
            {
                home = true;
                Assert.True(b.nextHitWait);
            }
        }
        Assert.True(home, "withdrew to its start between pecks");
        Assert.Superset(new HashSet<string?> { "Flying", "Attack", "Idle" }, poses);
        Assert.True(pecks.Count >= 2, string.Join(",", pecks));
        // Each peck is paired with the one after it, so pecks at 1.0 and 6.2 s give a gap of 5.2
        // s, which passes.
        Assert.All(pecks.Zip(pecks.Skip(1), (a, c) => c - a), g => Assert.True(g >= 5f, $"pecks {g} s apart"));
        // Amounts to a loss of 15 per peck: with two pecks health is 970, and 30 less 15 for the
        // second leaves 15.
        Assert.Equal(15, 1000 - _w.Status.playerHealth - 15 * (pecks.Count - 1));
    }

    [Fact]
    public void A_player_in_mid_swing_flies_into_it_unpecked()
    {
        var b = PlaceBird(0, 4f);
        // Only the swing is marked as running and no hit flag is raised, so the bird meets an
        // attacking player without taking a blow itself.
        _w.Movement.isAttackExecuting = true;
        _w.PlayerTo(0.5f);
        _w.Run(0.3f);
        Assert.Equal(1000, _w.Status.playerHealth);
        Assert.False(b.nextHitWait);
    }

    [Fact]
    public void Dagger_deals_seven_pickaxe_eighteen_arrows_nothing_and_the_sixth_pickaxe_kills()
    {
        var b = PlaceBird(0, 4f);
        _w.PlayerTo(-30f);
        _w.Frame();
        var box = b.GetComponent<BoxCollider>()!;
        // The trigger callback is not public, so reflection calls it on the bird directly. The
        // blows land although the player stands 30 units away, and a disabled box does not stop
        // them.
        var stay = typeof(Component).GetMethod("InvokeTriggerStay", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        void Blow() => stay.Invoke(b, new object[] { _w.Player.GetComponent<BoxCollider>()! });

        Game.Tests.Flow.FlowKit.ContactBegin(b, box, _w.Place("Arrow", 0, 4).GetComponent<Collider>()!);
        Assert.Equal(100, b.health);

        _w.Movement.DaggerHitt = true;
        Blow();
        Blow(); // held: the flash blocks it
        _w.Movement.DaggerHitt = false;
        Assert.Equal(93, b.health);
        Assert.False(box.Enabled);
        Assert.True(b.isHurt);
        _w.Run(2.1f);
        Assert.True(box.Enabled);
        Assert.True(b.isHurt, "stays withdrawn until it is home");

        b.health = 100;
        _w.Movement.PickaxeHitt = true;
        // Five blows of 18 leave 10 health and the sixth brings it to -8. The 2.1 s between them
        // let the flash end, since a blow during it would be ignored; none follows the last, so
        // death is read at once.
        for (var i = 0; i < 6; i++)
        {
            Blow();
            if (i < 5) _w.Run(2.1f);
        }
        _w.Movement.PickaxeHitt = false;
        Assert.Equal(-8, b.health);
        Assert.True(b.death);
        // The display stops at zero even though health itself has gone to -8.
        Assert.Equal("0 %", b.textPlayerHealth!.Text);
        Assert.Equal(0f, b.energyPercentageDisplay!.FillAmount);
    }

    [Fact]
    public void A_killed_bird_falls_to_the_floor_rests_there_and_pays_once()
    {
        var b = PlaceBird(20, 6f);
        _w.PlayerTo(-30f);
        _w.Frame();
        b.health = 5;
        b.Damage(7);
        var body = b.GetComponent<RigidBody>()!;
        var box = b.GetComponent<BoxCollider>()!;
        // Death makes the body dynamic and the box solid, which lets gravity bring the bird down
        // and the floor hold it.
        Assert.False(body.IsKinematic);
        Assert.False(box.IsTrigger);
        // Until returns the limit or more when the condition never comes true, so a result below 5
        // proves the landing.
        Assert.True(_w.Until(() => body.IsKinematic, 5f) < 5f, "landed");
        _w.Run(0.5f);
        Assert.True(box.IsTrigger);
        Assert.InRange(b.Transform.Position.Y, 0f, 1.5f);
        var y = b.Transform.Position.Y;
        _w.Run(1f);
        Assert.Equal(y, b.Transform.Position.Y, 3);
        Assert.Equal(35, _w.Status.playerEP);
        Assert.InRange(Scene.Active!.FindComponents<Coin>().Count(), 1, 5);
        Assert.Equal(0f, b.GetComponent<AnimationPlayer>()!.Speed);
        // With the 1.5 s already run since landing this makes 12.5 s, enough for the body to be
        // removed; the experience must still be 35 afterwards.
        _w.Run(11f);
        Assert.True(b.Object.IsDestroyed);
        Assert.Equal(35, _w.Status.playerEP);
    }

    [Fact]
    public void A_bird_switched_off_comes_back_at_its_start()
    {
        var b = PlaceBird(0, 4f);
        _w.PlayerTo(6f);
        _w.Run(1f);
        Assert.NotEqual(0f, b.Transform.Position.X);
        b.Object.SetActive(false);
        // No frame runs after the switch-off, so the return to the start has to happen within
        // SetActive itself.
        Assert.Equal(new Vector3(0, 4, 0), b.Transform.Position);
        Assert.False(b.nextHitWait);
    }

    [Fact]
    public void A_bird_switched_off_in_mid_pause_flies_again_when_it_is_back()
    {
        var b = PlaceBird(0, 4f);
        _w.Run(7.5f); // resting, then out on patrol: it pauses at the end point
        Assert.True(_w.Until(() => b.isWaiting, 10f) < 10f);
        b.Object.SetActive(false);
        b.Object.SetActive(true);
        Assert.False(b.isWaiting);
        // The first three seconds prove that a routine was started again. Six seconds in all
        // outlast an opening rest of two and fall within the five of patrol that follow.
        _w.Run(3f);
        Assert.True(b.birdRoutine is not null, "a new cycle runs");
        _w.Run(3f);
        Assert.True(b.isPatrolling || MathF.Abs(b.Transform.Position.X) > 0.5f, "it is on the move again");
    }

    [Fact]
    public void A_bird_with_no_player_to_find_says_so_once_and_stays_still()
    {
        // The tag has to go before the bird is placed, because the bird looks for its player when
        // it starts.
        _w.Player.Tag = "Untagged";
        var b = PlaceBird(0, 4f);
        _w.Run(0.5f);
        Assert.False(b.Enabled);
        Assert.Single(_w.Problems, p => p.Contains("Birds.player"));
        _w.Problems.Clear();
    }
}
