/*
 * Checks how often a SmokeVent makes puffs and how they move, by ticking an EngineLoop with fixed
 * frame times. Vent builds the object under test, and Puffs counts the results in the active scene
 * by object name. Time runs through the static Clock.TimeScale, which one test sets to 0 and
 * Dispose puts back to 1 so that later tests are not left paused.
 */
namespace Game.Tests.Scenery;

public sealed class SmokeVentTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    // A puff that stays (no fading) so the test can count every one the vent made.
    private readonly ObjectTemplate _puff = ObjectTemplate.FromCode("Puff", o => o.AddComponent<SpriteRenderer>());

    public SmokeVentTests() => _loop.NewScene("Vent");

    public void Dispose() => Clock.TimeScale = 1f;

    private SmokeVent Vent(float interval, float drift = 0.3f, float rise = 1f)
    {
        var o = new SceneObject("SmokeVent");
        o.Transform.Position = new Vector3(10, -4, 0);
        var v = o.AddComponent<SmokeVent>();
        v.smoke = _puff;
        v.interval = interval;
        v.drift = drift;
        v.riseSpeed = rise;
        return v;
    }

    /// <summary>
    /// Relies on puffs bearing the template's name. The template itself is not counted, as the case
    /// with interval 0 expects none.
    /// </summary>
    private int Puffs() => Scene.Active!.FindComponents<SpriteRenderer>().Count(s => s.Object.Name == "Puff");

    [Theory]
    [InlineData(0.5f, 0.02f, 99, 4)]   // 1.98 s: a puff on the first frame, then one every half second
    [InlineData(0.25f, 0.02f, 99, 8)]
    [InlineData(0.03f, 0.1f, 1, 4)]    // one long frame owes several puffs at once
    [InlineData(0f, 0.02f, 50, 0)]     // no interval: no smoke, and no endless loop either
    public void A_puff_comes_every_interval_of_game_time(float interval, float dt, int frames, int expected)
    {
        Vent(interval);
        for (var i = 0; i < frames; i++) _loop.Tick(dt);
        Assert.Equal(expected, Puffs());
    }

    [Fact]
    public void Puffs_start_near_the_vent_and_rise()
    {
        var v = Vent(0.1f, drift: 0.3f, rise: 2f);
        _loop.Tick(0.02f);
        var puff = Assert.Single(v.Puffs);
        var start = puff.Transform.Position;
        // The vent stands at (10, −4): drift spreads the start 0.3 to either side, but only
        // upwards in height.
        Assert.InRange(start.X, 9.7f, 10.3f);
        Assert.InRange(start.Y, -4f, -3.7f);
        for (var i = 0; i < 25; i++) _loop.Tick(0.02f);
        // The first puff rises 25 × 0.02 × 2 = 1 unit, without moving sideways.
        Assert.Equal(start.Y + 25 * 0.02f * 2f, puff.Transform.Position.Y, 3);
        Assert.Equal(start.X, puff.Transform.Position.X, 5);
    }

    [Fact]
    public void Paused_the_vent_makes_no_puffs_and_they_hang_still()
    {
        var v = Vent(0.2f);
        _loop.Tick(0.02f);
        var puff = Assert.Single(v.Puffs);
        var at = puff.Transform.Position;
        Clock.TimeScale = 0f;
        // These 100 frames would be 2 s, or ten more puffs, at normal speed.
        for (var i = 0; i < 100; i++) _loop.Tick(0.02f);
        Assert.Equal(1, Puffs());
        Assert.Equal(at, puff.Transform.Position);
        Clock.TimeScale = 1f;
        // Ten frames are one interval of 0.2 s, so exactly one puff follows and the paused time is
        // not made up.
        for (var i = 0; i < 10; i++) _loop.Tick(0.02f);
        Assert.Equal(2, Puffs());
        Assert.True(puff.Transform.Position.Y > at.Y);
    }
}
