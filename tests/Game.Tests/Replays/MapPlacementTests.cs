/*
 * Checks three things placed in the chapter's maps by playing up to them: the area loader that
 * switches Map_1's far end on and off, the intro's cutscene, and its smoking campfire. The first
 * two tests move the player with PutPlayer and watch how the scene answers, and the smoke test
 * just lets time pass. The order of steps matters, since each test compares the state before and
 * after a move or a wait.
 */
namespace Game.Tests.Replays;

/// <summary>The chapter-1 maps place the area loader, a cutscene and a smoking campfire where a player meets them.</summary>
public sealed class MapPlacementTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameTime = 1f / 50f });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Runs a single step after the move, so the loader test sees what the area does right after
    /// the player arrives. A test that needs him settled on the ground has to run on by itself.
    /// </summary>
    private PlayerMovement PutPlayer(float x, float y)
    {
        var spot = new SceneObject("Spot");
        spot.Transform.Position = new Vector3(x, y, 0);
        var p = PlayerMovement.Instance!;
        p.PleyerSpawnToCheckpoint(spot.Transform);
        _host.SetStick(Vector2.Zero);
        _host.Step();
        return p;
    }

    [Fact]
    public void Map_1s_far_snakes_sleep_until_the_player_comes_near_and_wake_before_they_are_in_view()
    {
        _host.Load("Map_1");
        _host.Step(2);
        var loader = Scene.Active!.FindComponents<AreaLoader>().Single();
        Assert.Same(PlayerMovement.Instance!.Object, loader.target);
        // Assert.Single hands back the one area it finds. The snakes are then picked by parentage,
        // so a snake moved out of that container in the map drops out of the list and fails the
        // name check.
        var area = Assert.Single(loader.Areas)!;
        var snakes = Scene.Active.FindComponents<Snake>(includeInactive: true).Where(s => s.Transform.IsChildOf(area.Transform)).ToList();
        Assert.Equal(new[] { "Snake Last 1", "Snake Last 2" }, snakes.Select(s => s.Object.Name).Order());
        // The layer offset moved the container, not the snakes: they stand where they did.
        Assert.Equal(new[] { 420f, 430f }, snakes.Select(s => MathF.Round(s.Transform.Position.X)).Order());
        Assert.False(area.ActiveSelf, "at the start the far end is switched off");

        // Switched on while the nearest snake is still more than half a view (plus its own width) away.
        var camera = Scene.Active.FindComponents<Camera>().Single();
        // The orthographic size is half the view's height, so times 16/9 it is half the width of a
        // 16:9 screen: a size of 9 would give 16.
        var halfView = camera.OrthographicSize * 16f / 9f;
        // The x at which the player comes within loading distance from the left. With half a view
        // of 16, the snake at about 420 would need this to lie below 400.
        var onAt = area.Transform.Position.X - loader.LoadDistanceX;
        Assert.True(snakes.Min(s => s.Transform.Position.X) - onAt > halfView + 4f, $"on at x {onAt}: too late for a view {2 * halfView} wide");

        var ground = -42f;
        // Two units to either side of the switching point pin it down: a loading distance that is
        // read differently by the loader would fail one of the two checks.
        PutPlayer(onAt - 2f, ground);
        Assert.False(area.ActiveSelf);
        PutPlayer(onAt + 2f, ground);
        Assert.True(area.ActiveSelf, "near, the far end is on");
        Assert.All(snakes, s => Assert.True(s.Object.ActiveInHierarchy));
        PutPlayer(200f, ground);
        Assert.False(area.ActiveSelf, "far again, off again");
    }

    [Fact]
    public void The_intro_cutscene_plays_once_when_the_player_walks_in_then_gives_the_controls_back()
    {
        _host.Load("Map_0_Intro");
        _host.RunSeconds(1f);
        var trigger = Scene.Active!.FindComponents<CutscenesTrigger>().Single();
        // Kept in a variable because the trigger is destroyed once it fires, while the director is
        // still needed up to the end of the test.
        var director = trigger.cutsceneDirector!;
        Assert.NotNull(director);
        Assert.False(director.Object.ActiveSelf, "the cutscene waits switched off");
        var joystick = Joystick.Instance!;
        var rig = Scene.Active.FindComponents<FollowCamera>().Single();

        var p = PutPlayer(trigger.Transform.Position.X - 5f, -37f);
        // Half a second with the stick released lets him settle, so that the walk into the trigger
        // starts from rest.
        _host.RunSeconds(0.5f);
        _host.SetStick(new Vector2(0.6f, 0f));
        Assert.True(_host.RunUntil(() => director.IsPlaying, 200), "walking in starts the cutscene");
        Assert.True(trigger.Object.IsDestroyed);
        Assert.True(BlackBars.IsRunning, "the cinematic bars are up");
        Assert.True(joystick.ControllerKeyLock, "the controls are locked");

        var lookedAway = false;
        var stoppedAt = p.Transform.Position.X;
        // The camera is asked in every poll and the answer kept, because it may look ahead for
        // only part of the cutscene and has to be back once the controls return.
        Assert.True(_host.RunUntil(() => { lookedAway |= rig.IsLookingAway; return !director.IsPlaying; }, 200));
        Assert.True(lookedAway, "the camera looked ahead");
        Assert.InRange(director.Duration, 2f, 3f);
        // The stick has been held to the right since before the trigger, so standing still here
        // comes from the lock and not from missing input. The 1.5 units leave room for him to come
        // to a stop.
        Assert.True(p.Transform.Position.X - stoppedAt < 1.5f, "the player stood still while the stick was held");

        Assert.True(_host.RunUntil(() => !joystick.ControllerKeyLock && !BlackBars.IsRunning, 100), "the bars go and the controls come back");
        Assert.False(rig.IsLookingAway);
        // The stick is still held, so he should set off without new input as soon as the lock is
        // gone.
        var from = p.Transform.Position.X;
        _host.RunSeconds(1f);
        Assert.True(p.Transform.Position.X > from + 2f, "the player walks on");

        // Back through the trigger's place: it does not play again.
        PutPlayer(stoppedAt - 5f, -37f);
        _host.SetStick(new Vector2(0.6f, 0f));
        _host.RunSeconds(2f);
        Assert.False(director.IsPlaying);
        Assert.False(BlackBars.IsRunning);
    }

    [Fact]
    public void The_intro_campfire_smokes_and_its_puffs_fade_away()
    {
        _host.Load("Map_0_Intro");
        _host.Step(2);
        var vent = Scene.Active!.FindComponents<SmokeVent>().Single();
        Assert.InRange(vent.Transform.Position.X, PlayerMovement.Instance!.Transform.Position.X, PlayerMovement.Instance.Transform.Position.X + 26f);
        _host.RunSeconds(1f);
        Assert.NotEmpty(vent.Puffs);
        // The puff, its sprite, its alpha and its height are taken now, so the later checks follow
        // this same puff and not a newer one that has moved to the front of the list.
        var first = vent.Puffs[0];
        var sprite = first.GetComponent<SpriteRenderer>()!;
        Assert.NotNull(first.GetComponent<RunSmoke>());
        var alpha = sprite.Color.A;
        var y = first.Transform.Position.Y;
        _host.RunSeconds(0.3f);
        Assert.True(sprite.Color.A < alpha, "the puff fades");
        Assert.True(first.Transform.Position.Y > y, "and rises");
        Assert.True(_host.RunUntil(() => first.IsDestroyed, 150), "then it is gone");
        // Checked after the first puff has gone: at least two shows that the vent goes on smoking,
        // at most six that old puffs do not pile up in its list.
        Assert.InRange(vent.Puffs.Count, 2, 6);
    }
}
