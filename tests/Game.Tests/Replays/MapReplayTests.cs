namespace Game.Tests.Replays;

/// <summary>
/// Plays every map of the campaign from the spawn to its end with recorded input only, as a person's fingers
/// would, each on the save the map before it left: the map end is reached, the progress is saved and the next
/// map unlocked. Set BANDANA_RECORD_REPLAYS=1 to make every recording again from its route, or
/// BANDANA_RECORD_REPLAYS=Map_2,Map_3 for just those maps (after they change). Set BANDANA_REFRESH_FINGERPRINTS=1
/// to keep every recording's input and only store the fingerprints it plays to now (after a change that moves
/// no one, such as a new object in a shared template).
/// </summary>
public sealed class MapReplayTests : IDisposable
{
    private const float FrameTime = 1f / 50f;
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameTime = FrameTime, Seed = 8 });
    private readonly List<string> _errors = new();
    private readonly IDisposable _sink;

    public MapReplayTests()
    {
        _sink = Log.AddSink((l, m) => { if (l == LogLevel.Error) lock (_errors) _errors.Add(m); });
    }

    public void Dispose()
    {
        _sink.Dispose();
        _host.Dispose();
    }

    internal static string ReplayDir() => RepoRoot.Combine("tests", "Game.Tests", "Replays");

    /// <summary>Whether this map's recording is made again from its route in this run.</summary>
    private static bool Recording(string map)
    {
        var said = Environment.GetEnvironmentVariable("BANDANA_RECORD_REPLAYS");
        if (string.IsNullOrEmpty(said) || said == "0") return false;
        return said is "1" or "all" || said.Split(',', StringSplitOptions.TrimEntries).Contains(map);
    }

    /// <summary>Plays one map: from its recording, or (when recording) by its route, saving the input.</summary>
    private void Play(string map, Action<RouteBot> route)
    {
        var file = Path.Combine(ReplayDir(), map + ".replay.json");
        _host.Load(map);
        if (Recording(map) || !File.Exists(file))
        {
            Assert.True(Recording(map), $"no recording {file}: run the tests with BANDANA_RECORD_REPLAYS={map}");
            _host.StartRecording();
            route(new RouteBot(_host));
            _host.StopRecording().Save(file);
            return;
        }
        var recording = InputRecording.Load(file);
        Assert.Equal(map, recording.Scene);
        Assert.Equal(_host.Options.Seed, recording.Seed);
        int? wentAnotherWay = null;
        var refresh = Environment.GetEnvironmentVariable("BANDANA_REFRESH_FINGERPRINTS") == "1";
        var prints = new List<ulong>();
        // Refreshing plays every recorded frame: a recording holds one fingerprint per frame.
        for (var i = 0; i < recording.Frames.Count && (refresh || !RouteBot.MapEndShown); i++)
        {
            recording.Frames[i].CopyTo(_host.NextInput);
            _host.Step();
            if (refresh) prints.Add(_host.Fingerprint());
            // A sample of the fingerprints is enough to say roughly where a run went another way.
            else if (wentAnotherWay is null && i % 50 == 0 && i < recording.Fingerprints.Count && recording.Fingerprints[i] != _host.Fingerprint()) wentAnotherWay = i;
        }
        if (refresh && RouteBot.MapEndShown)
        {
            recording.Fingerprints.Clear();
            recording.Fingerprints.AddRange(prints);
            recording.Save(file);
        }
        // The input alone must carry the player to the end; when the map or the player's moves change, the
        // run may go another way, and the recording is made again from the route.
        Assert.True(RouteBot.MapEndShown,
            $"{map}: the recorded input ran out before the map end (the run first differed from the recording at frame " +
            $"{wentAnotherWay?.ToString() ?? "-"}, player at {PlayerMovement.Instance?.Transform.Position}); " +
            $"if the map or the player changed on purpose, record again with BANDANA_RECORD_REPLAYS={map}");
    }

    private static PlayerStatusController.PlayerData Saved() => SaveSystem.LoadPlayerData() ?? throw new InvalidOperationException("nothing saved");

    private PlayerStatusController.PlayerData PlayAndCheck(string map, Action<RouteBot> route, PlayerStatusController.PlayerData? before)
    {
        Play(map, route);
        Assert.True(RouteBot.MapEndShown, $"{map}'s map end was reached");
        Assert.Equal(0f, Clock.TimeScale);
        var level = LevelManager.Instance ?? throw new InvalidOperationException($"{map} has no level manager");
        var after = Saved();
        Assert.Equal(level.NextMap, after.CurrentLevel);
        Assert.Contains(map, after.unlockedMaps!);
        // Every route earns what the next map asks for, so a player who fights and looks around meets it.
        Assert.True(after.playerEP >= level.NextMapXP_Requirement, $"{map}: EP {after.playerEP} < requirement {level.NextMapXP_Requirement}");
        Assert.Contains(level.NextMap, after.unlockedMaps!);
        Assert.True(after.playerCoins > (before?.playerCoins ?? 0), $"{map}: coins {after.playerCoins} gained nothing");
        // The routes are fair: fought through without losing a bandana.
        if (before is not null) Assert.True(after.playerCurrentLife >= before.playerCurrentLife, $"{map}: a bandana was lost");
        return after;
    }

    [Fact]
    public void The_campaign_plays_through_from_a_new_game()
    {
        // A new game: no save file, the intro first.
        if (File.Exists(SaveSystem.SavePath)) File.Delete(SaveSystem.SavePath);
        PlayerStatusController.PlayerData? before = null;
        foreach (var (map, route) in Routes.Campaign) before = PlayAndCheck(map, route, before);
        Assert.Empty(_errors);
    }
}
