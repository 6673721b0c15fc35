/*
 * Lets bodies fall into instantiated trigger templates while a headless host steps the physics,
 * and waits for the effect of each trigger. The constructor builds the map and turns its player
 * into a falling body, which the tests rely on. A test then sets up triggers with Place, puts the
 * player above one with MovePlayer, or other bodies with Drop, and polls with RunUntil, whose
 * limit makes a missed contact fail rather than run on.
 */
namespace Game.Tests.Flow;

/// <summary>The shipped trigger templates on real physics: bodies fall into them.</summary>
public sealed class TriggerTemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameTime = 1f / 50f });
    private readonly FlowMap _map;

    public TriggerTemplateTests()
    {
        _host.Loop.NewScene("Map_Triggers");
        _map = FlowMap.Build(_host.Loop.Scene!);
        // Waits out the map's start-up black screen, so that it plays no part once bodies begin to
        // fall.
        _host.RunSeconds(4f);
        // The code-built player is only a marker; give it a body that falls.
        _map.Status.Object.Layer = Layers.IndexOf("Player");
        _map.Status.Object.AddComponent<RigidBody>();
        _map.Status.Object.AddComponent<BoxCollider>().Size = new Vector2(1, 2);
    }

    public void Dispose()
    {
        _host.Loop.NewScene("teardown");
        _host.Dispose();
    }

    private SceneObject Place(string template, Vector3 at) =>
        _host.Loop.Scene!.Instantiate(Templates.Get(template), at, Quaternion.Identity);

    private SceneObject Drop(string name, string layer, Vector3 at)
    {
        var o = new SceneObject(name) { Layer = Layers.IndexOf(layer) };
        o.Transform.Position = at;
        o.AddComponent<RigidBody>();
        o.AddComponent<BoxCollider>().Size = Vector2.One;
        return o;
    }

    private void MovePlayer(Vector3 at)
    {
        _map.Status.Transform.Position = at;
        // The player goes on falling between moves; without this the speed gathered so far would
        // carry over into the next drop.
        _map.Status.GetComponent<RigidBody>()!.Velocity = Vector2.Zero;
    }

    [Fact]
    public void Falling_through_checkpoints_moves_the_respawn_point_and_an_earlier_one_wins_again()
    {
        var first = Place("Checkpoint", new Vector3(100, 0, 0));
        var second = Place("Checkpoint", new Vector3(200, 0, 0));
        // The checkpoint placed last is visited first, so the result depends on the latest contact
        // and not on the order of placing.
        MovePlayer(new Vector3(200, 6, 0));
        Assert.True(_host.RunUntil(() => _map.Level.CurrentCheckpoint == second.Transform, 200));
        MovePlayer(new Vector3(100, 6, 0));
        Assert.True(_host.RunUntil(() => _map.Level.CurrentCheckpoint == first.Transform, 200));
    }

    [Fact]
    public void Dead_zone_swallows_falling_objects_and_kills_the_player()
    {
        Place("DeadZone", new Vector3(0, -50, 0));
        // Rock, player and snake start at x -20, 0 and 20, too far apart to touch each other, so
        // the zone has to be wide enough to catch all three.
        var rock = Drop("Rock", "Default", new Vector3(-20, -45, 0));
        var snake = Drop("Snake", "Enemy", new Vector3(20, -45, 0));
        var lives = _map.Status.playerCurrentLife;
        MovePlayer(new Vector3(0, -45, 0));
        Assert.True(_host.RunUntil(() => rock.IsDestroyed && snake.IsDestroyed && _map.Status.playerDeath, 200));
        Assert.Equal(lives - 1, _map.Status.playerCurrentLife);
        // Death costs the player a life and sets a flag, but unlike the other bodies its object
        // has to survive.
        Assert.False(_map.Status.Object.IsDestroyed);
    }

    [Fact]
    public void Walking_into_the_map_end_stops_time_saves_and_shows_the_display_once()
    {
        _map.Level.NextMap = "Map_1";
        _map.Level.NextMapXP_Requirement = 10;
        // One point short of the required 10: the next map is saved as the current level but must
        // not appear among the unlocked ones.
        _map.Status.playerEP = 9;
        _map.Status.CurrentLevel = "Map_0_Intro";
        Place("MapEnd", new Vector3(300, 0, 0));
        MovePlayer(new Vector3(300, 8, 0));
        Assert.True(_host.RunUntil(() => _map.MapEndDisplay.ActiveSelf, 200));
        Assert.Equal(0f, Clock.TimeScale);
        // The player stays at the trigger for more frames; the exact list below would show an
        // entry added by a second run.
        _host.RunSeconds(1f);
        var saved = SaveSystem.LoadPlayerData()!;
        Assert.Equal("Map_1", saved.CurrentLevel);
        Assert.Equal(new[] { "Map_0_Intro" }, saved.unlockedMaps);
    }

    [Fact]
    public void Cutscene_trigger_plays_its_timeline_once()
    {
        var cut = new SceneObject("Cutscene");
        cut.AddComponent<TimelineDirector>();
        // Switched off first, so that finding it active at the end proves the trigger turned it
        // on.
        cut.SetActive(false);
        var trigger = Place("CutsceneTrigger", new Vector3(400, 0, 0));
        trigger.GetComponent<CutscenesTrigger>()!.cutsceneObject = cut;
        _host.Step(2);
        MovePlayer(new Vector3(400, 6, 0));
        // The trigger destroys itself, which is why the timeline cannot be started a second time.
        Assert.True(_host.RunUntil(() => trigger.IsDestroyed, 200));
        Assert.True(cut.ActiveSelf);
    }
}
