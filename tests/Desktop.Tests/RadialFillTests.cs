using BandanaTrail.Desktop.Graphics;

namespace BandanaTrail.Desktop.Tests;

public class RadialFillTests
{
    private static float Area(List<(Vector2 A, Vector2 B)> tris)
    {
        var c = new Vector2(0.5f, 0.5f);
        return tris.Sum(t => MathF.Abs((t.A.X - c.X) * (t.B.Y - c.Y) - (t.B.X - c.X) * (t.A.Y - c.Y)) / 2f);
    }

    [Theory]
    [InlineData(0, 0.25f, 0.25f)]
    [InlineData(1, 0.5f, 0.5f)]
    [InlineData(2, 0.75f, 0.75f)]
    [InlineData(3, 1f, 1f)]
    [InlineData(0, 0f, 0f)]
    [InlineData(0, 0.125f, 0.125f)] // edge middle to corner: an eighth of the square
    public void QuarterStepsCoverTheirShareOfTheRectangle(int origin, float amount, float area) =>
        Assert.Equal(area, Area(RadialFill.Triangles(origin, amount)), 3);

    [Fact]
    public void The_fill_starts_at_its_edge_and_runs_clockwise_on_screen()
    {
        // From the bottom (y = 1 with y down), clockwise on screen passes the left side first.
        var tris = RadialFill.Triangles(0, 0.25f);
        Assert.Equal(new Vector2(0.5f, 1f), tris[0].A);
        Assert.Equal(new Vector2(0f, 0.5f), tris[^1].B);
        foreach (var (a, b) in tris)
            foreach (var p in new[] { a, b })
                Assert.True(MathF.Abs(p.X - 0.5f) > 0.4999f || MathF.Abs(p.Y - 0.5f) > 0.4999f, $"{p} is not on the edge");
    }
}
