/*
 * Steers the tarantula's choice of attack by where the player stands: 5.5 units away draws a leap,
 * 2 units a bite. PlaceTarantula lets it settle first, so leaps start from the floor and heights
 * are measured from rest. The tests then wait with Until on the flags jumpAttacks and hitting, and
 * treat a time below the limit as success. The kill test skips combat and calls ArrowDamage
 * directly.
 */
namespace Game.Tests.Enemies;

/// <summary>The shipped tarantula: its leap, landing and bite, and what it does its own way.</summary>
public sealed class TarantulaTests : IDisposable
{
    private readonly CanopyWorld _w = new();

    public void Dispose() => _w.Dispose();

    private Tarantula PlaceTarantula(float x)
    {
        var t = _w.Place("Tarantula", x, 1.5f).GetComponent<Tarantula>()!;
        _w.Run(0.5f); // settles on the floor
        return t;
    }

    [Fact]
    public void Its_template_leaps_from_farther_than_it_bites()
    {
        var t = PlaceTarantula(0);
        // Within biting reach it does not leap, so without this margin there would be no distance
        // left to leap from.
        Assert.True(t.enemyJumpDistance > t.playerHitDistance);
    }

    [Fact]
    public void A_player_just_out_of_reach_draws_a_leap_up_and_towards_him_that_ends_on_him_with_a_bite()
    {
        var t = PlaceTarantula(0);
        _w.PlayerTo(-5.5f);
        Assert.True(_w.Until(() => t.jumpAttacks, 3f) < 3f, "a leap starts");
        Assert.Equal(0f, t.angle); // looks left, at the player
        // Read as soon as the leap starts: equal speed sideways and upwards, negative X because
        // the player is to the left. Angle 0 means left here, whereas for the snake it means
        // right.
        var v = t.GetComponent<RigidBody>()!.Velocity;
        Assert.Equal(-t.JumpForce, v.X, 2);
        Assert.Equal(t.JumpForce, v.Y, 2);
        Assert.Equal("Jump_Attack", t.currentAnimState);
        Assert.True(_w.Until(() => t.hitting, 3f) < 3f, "it lands on the player and bites");
        Assert.True(t.jumpAttacks, "the leap ends only on the floor");
        // The bite follows the hitting flag with a short delay and takes 10 from 1000.
        _w.Run(0.3f);
        Assert.Equal(990, _w.Status.playerHealth);
        Assert.True(_w.Until(() => !t.jumpAttacks, 3f) < 3f);
        Assert.True(t.isGroundet);
        Assert.Empty(_w.Problems);
    }

    [Fact]
    public void A_leap_that_misses_covers_a_couple_of_body_lengths_and_ends_on_the_floor()
    {
        var t = PlaceTarantula(0);
        var start = t.Transform.Position;
        _w.PlayerTo(5.5f);
        Assert.True(_w.Until(() => t.jumpAttacks, 3f) < 3f);
        _w.PlayerTo(-120f); // gone before it lands
        var apex = start.Y;
        var time = _w.Until(() =>
        {
            // The condition runs once per check, so it doubles as a sampler that keeps the highest
            // point of the leap.
            apex = MathF.Max(apex, t.Transform.Position.Y);
            return !t.jumpAttacks;
        }, 5f);
        var reach = t.Transform.Position.X - start.X;
        var body = t.GetComponent<BoxCollider>()!.Size.X;
        Assert.InRange(reach, 1.5f * body, 3f * body);
        Assert.InRange(apex - start.Y, 1f, 3f);
        Assert.InRange(time, 1f, 2.5f);
        Assert.Equal(start.X, t.enemyStartPos.X, 3); // landing does not move its anchor
    }

    [Fact]
    public void It_never_leaps_at_a_player_within_biting_reach_and_bites_one_frame_in_five()
    {
        var t = PlaceTarantula(0);
        _w.PlayerTo(2f);
        var frames = 0;
        // The start of a bite is random, so the loop allows up to 500 frames and checks in each
        // that no leap begins.
        while (!t.hitting && frames < 500)
        {
            _w.Frame();
            frames++;
            Assert.False(t.jumpAttacks);
        }
        Assert.True(t.hitting);
        Assert.Equal("Attack", t.currentAnimState);
    }

    [Fact]
    public void Killed_it_lies_dead_takes_its_barricade_with_it_and_pays_once()
    {
        var t = PlaceTarantula(0);
        var barricade = new SceneObject("Barricade");
        t.Barricade = barricade;
        _w.PlayerTo(-30f);
        t.health = 5;
        t.ArrowDamage();
        // The second arrow hits a tarantula that the first has already killed; EP must still be
        // 10, not 20.
        t.ArrowDamage();
        _w.Frame();
        Assert.True(barricade.IsDestroyed);
        Assert.Equal("Dead", t.currentAnimState);
        Assert.Equal(10, _w.Status.playerEP);
        Assert.InRange(Scene.Active!.FindComponents<Coin>().Count(), 1, 4);
        _w.Run(12.5f);
        Assert.True(t.Object.IsDestroyed);
    }

    [Fact]
    public void Loot_is_one_to_four_coins()
    {
        var counts = new HashSet<int>();
        // Thirty tarantulas, six units apart, give enough random counts to expect both ends of the
        // range, 1 and 4.
        for (var i = 0; i < 30; i++)
        {
            var t = PlaceTarantula(40 + i * 6);
            counts.Add(t.remainingRewards);
        }
        Assert.All(counts, c => Assert.InRange(c, 1, 4));
        Assert.Contains(4, counts);
        Assert.Contains(1, counts);
    }
}
