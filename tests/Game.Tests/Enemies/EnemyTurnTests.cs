namespace Game.Tests.Enemies;

/// <summary>Enemies turn every frame; a turn to where they already face must leave them untouched, any other one lands as a plain set would.</summary>
public sealed class EnemyTurnTests
{
    [Theory]
    [InlineData(0f, 0f, 180f)]     // a root object turning round
    [InlineData(0f, 180f, 180f)]   // already facing that way
    [InlineData(30f, 0f, 180f)]    // under a tilted parent
    [InlineData(30f, 180f, 0f)]
    [InlineData(-90f, 0f, 0f)]
    public void A_turn_stores_what_a_plain_set_stores_and_an_unchanged_one_marks_nothing(float parentZ, float fromY, float toY)
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var parent = new SceneObject("parent");
        parent.Transform.Rotation = MathUtil.Euler(0f, 0f, parentZ);
        var turned = new SceneObject("turned", parentZ == 0f ? null : parent.Transform);
        var plain = new SceneObject("plain", parentZ == 0f ? null : parent.Transform);
        turned.Transform.Rotation = plain.Transform.Rotation = MathUtil.Euler(0f, fromY, 0f);

        var target = MathUtil.Euler(0f, toY, 0f);
        var before = turned.Transform.Version;
        EnemyKit.Turn(turned.Transform, target);
        plain.Transform.Rotation = target;
        Assert.Equal(Bits(plain.Transform.LocalRotation), Bits(turned.Transform.LocalRotation));
        Assert.Equal(fromY == toY, turned.Transform.Version == before);

        // Asked again for the same rotation: nothing is marked moved.
        var after = turned.Transform.Version;
        EnemyKit.Turn(turned.Transform, target);
        Assert.Equal(after, turned.Transform.Version);
        Assert.Equal(Bits(plain.Transform.LocalRotation), Bits(turned.Transform.LocalRotation));
    }

    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
}
