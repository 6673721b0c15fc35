/*
 * Checks the number helpers of MathUtil and the seeded generator Rng with fixed inputs and known
 * results. The MathUtil calls take their inputs as arguments, and SmoothDamp also keeps its
 * velocity in a variable of the caller. Rng holds shared static state, so its test seeds it before
 * each sequence it compares.
 */
namespace Engine.Tests;

public sealed class MathUtilTests
{
    /// <summary>
    /// A half goes to the even neighbour: 1.5 and 2.5 both give 2, and 12.5 gives 12 where rounding
    /// away from zero would give 13.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(12.5f, 12)]
    [InlineData(37.5f, 38)]
    [InlineData(-0.5f, 0)]
    public void RoundToInt_rounds_half_to_even(float value, int expected) => Assert.Equal(expected, MathUtil.RoundToInt(value));

    [Theory]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, 2f, 10f)]
    public void Lerp_clamps_t(float a, float b, float t, float expected) => Assert.Equal(expected, MathUtil.Lerp(a, b, t), 5);

    /// <summary>
    /// The value runs up to length and back, so one full trip is twice the length. With length 2, 3
    /// is one past the turn and gives 1, and 4.5 is 0.5 into the second trip.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(2f, 2f, 2f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4.5f, 2f, 0.5f)]
    public void PingPong_bounces(float t, float length, float expected) => Assert.Equal(expected, MathUtil.PingPong(t, length), 4);

    [Fact]
    public void MoveTowards_never_overshoots()
    {
        Assert.Equal(1f, MathUtil.MoveTowards(0f, 1f, 5f));
        Assert.Equal(0.25f, MathUtil.MoveTowards(0f, 1f, 0.25f));
        Assert.Equal(-0.25f, MathUtil.MoveTowards(0f, -1f, 0.25f));
        // The target is 5 units away (3-4-5 triangle), so a step of 1 must give a vector of length
        // 1, not a step of 1 on each axis.
        var v = MathUtil.MoveTowards(Vector3.Zero, new Vector3(3, 4, 0), 1f);
        Assert.Equal(1f, v.Length(), 4);
    }

    [Fact]
    public void RotateTowards_moves_by_at_most_the_step_and_lands_exactly()
    {
        var from = MathUtil.Euler(0, 0, 0);
        var to = MathUtil.Euler(0, 0, 90);
        var mid = MathUtil.RotateTowards(from, to, 30f);
        Assert.Equal(30f, MathUtil.ToEuler(mid).Z, 2);
        // The step of 200 exceeds the 90 degrees left, so the target itself comes back, compared
        // without tolerance.
        Assert.Equal(to, MathUtil.RotateTowards(from, to, 200f));
    }

    [Fact]
    public void SmoothDamp_converges_without_overshoot()
    {
        float x = 0, v = 0;
        var max = 0f;
        for (var i = 0; i < 300; i++)
        {
            // The velocity must be handed from call to call in the same variable. 300 steps of
            // 0.02 s are 6 s, twenty times the smoothing time, which is ample to settle.
            x = MathUtil.SmoothDamp(x, 10f, ref v, 0.3f, 0.02f);
            max = MathF.Max(max, x);
        }
        Assert.Equal(10f, x, 2);
        Assert.True(max <= 10f + 1e-4f);
    }

    [Fact]
    public void Approximately_tolerates_rounding_but_not_real_differences()
    {
        Assert.True(MathUtil.Approximately(0.1f + 0.2f, 0.3f));
        Assert.False(MathUtil.Approximately(1f, 1.001f));
        Assert.True(MathUtil.Approximately(0f, 0f));
    }

    [Fact]
    public void Seeded_random_repeats_and_stays_in_range()
    {
        Rng.Seed(42);
        var a = Enumerable.Range(0, 50).Select(_ => Rng.Range(1, 6)).ToArray();
        Rng.Seed(42);
        var b = Enumerable.Range(0, 50).Select(_ => Rng.Range(1, 6)).ToArray();
        Assert.Equal(a, b);
        // The upper bound of the integer range is left out: Range(1, 6) gives 1 to 5. An empty
        // range such as (3, 3) returns its lower bound.
        Assert.All(a, v => Assert.InRange(v, 1, 5));
        Assert.Contains(5, a);
        for (var i = 0; i < 200; i++) Assert.InRange(Rng.Range(-2f, 2f), -2f, 2f);
        Assert.Equal(3, Rng.Range(3, 3));
    }
}
