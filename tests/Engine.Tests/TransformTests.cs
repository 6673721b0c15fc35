/*
 * Checks the arithmetic of Transform parenting and the conversion between Euler angles and
 * rotations.
 */
namespace Engine.Tests;

public sealed class TransformTests
{
    [Fact]
    public void Half_turn_about_y_mirrors_child_positions()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(2, 1.4f, 0);
        parent.Transform.Rotate(0, 180, 0);
        var pos = child.Transform.Position;
        // The half turn sends the local X of 2 to -2, so the child ends at 10 - 2 = 8 while Y is
        // untouched.
        Assert.Equal(8, pos.X, 4);
        Assert.Equal(1.4f, pos.Y, 4);
        Assert.True(child.Transform.IsMirrored);
    }

    [Fact]
    public void Reparenting_keeps_world_position()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(3, 4, 0);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(-1, 2, 0);
        // With the new parent both moved and turned, keeping the old local position would put the
        // object elsewhere.
        b.Transform.Rotate(0, 0, 30);
        a.Transform.SetParent(b.Transform);
        Assert.Equal(3, a.Transform.Position.X, 4);
        Assert.Equal(4, a.Transform.Position.Y, 4);
    }

    [Theory]
    [InlineData(0, 0, 30)]
    [InlineData(0, 180, 0)]
    [InlineData(0, 180, 15)]
    [InlineData(10, 20, 30)]
    [InlineData(0, 0, 330)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        var q1 = MathUtil.Euler(x, y, z);
        var q2 = MathUtil.Euler(e);
        // Rotations are compared, not angles, since different triples can describe one rotation.
        // Only turns about Z alone must return the same number, so 330 may not come back as -30.
        Assert.True(MathUtil.Angle(q1, q2) < 0.01f, $"{e}");
        if (x == 0 && y == 0) Assert.Equal(z, e.Z, 3);
    }
}
