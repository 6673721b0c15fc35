namespace Game.Tests.Replays;

/// <summary>
/// Plays each map of the first chapter from the spawn to its end with recorded input only, as a person's
/// fingers would: the map end is reached, the progress is saved and the next map unlocked.
/// Set BANDANA_RECORD_REPLAYS=1 to make the recordings again from the routes (after a map changes).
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

    private static string ReplayDir()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "BandanaTrail.slnx"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("repository root"), "tests", "Game.Tests", "Replays");
    }

    private static bool Recording => Environment.GetEnvironmentVariable("BANDANA_RECORD_REPLAYS") == "1";

    /// <summary>Plays one map: from its recording, or (when recording) by its route, saving the input.</summary>
    private void Play(string map, Action<RouteBot> route)
    {
        var file = Path.Combine(ReplayDir(), map + ".replay.json");
        _host.Load(map);
        if (Recording || !File.Exists(file))
        {
            Assert.True(Recording, $"no recording {file}: run the tests with BANDANA_RECORD_REPLAYS=1");
            _host.StartRecording();
            route(new RouteBot(_host));
            _host.StopRecording().Save(file);
            return;
        }
        var recording = InputRecording.Load(file);
        Assert.Equal(map, recording.Scene);
        Assert.Equal(_host.Options.Seed, recording.Seed);
        int? wentAnotherWay = null;
        for (var i = 0; i < recording.Frames.Count && !RouteBot.MapEndShown; i++)
        {
            recording.Frames[i].CopyTo(_host.NextInput);
            _host.Step();
            // A sample of the fingerprints is enough to say roughly where a run went another way.
            if (wentAnotherWay is null && i % 50 == 0 && i < recording.Fingerprints.Count && recording.Fingerprints[i] != _host.Fingerprint()) wentAnotherWay = i;
        }
        // The input alone must carry the player to the end; when the map or the player's moves change, the
        // run may go another way, and the recording is made again from the route.
        Assert.True(RouteBot.MapEndShown,
            $"{map}: the recorded input ran out before the map end (the run first differed from the recording at frame " +
            $"{wentAnotherWay?.ToString() ?? "-"}, player at {PlayerMovement.Instance?.Transform.Position}); " +
            "if the map or the player changed on purpose, record again with BANDANA_RECORD_REPLAYS=1");
    }

    private static PlayerStatusController.PlayerData Saved() => SaveSystem.LoadPlayerData() ?? throw new InvalidOperationException("nothing saved");

    [Fact]
    public void The_first_chapter_plays_through_from_a_new_game()
    {
        // A new game: no save file, the intro first.
        if (File.Exists(SaveSystem.SavePath)) File.Delete(SaveSystem.SavePath);
        Play("Map_0_Intro", Routes.Map_0_Intro);
        Assert.True(RouteBot.MapEndShown, "the intro's map end was reached");
        Assert.Equal(0f, Clock.TimeScale);
        var afterIntro = Saved();
        Assert.Equal("Map_1", afterIntro.CurrentLevel);
        Assert.Contains("Map_0_Intro", afterIntro.unlockedMaps!);
        Assert.Contains("Map_1", afterIntro.unlockedMaps!);
        Assert.True(afterIntro.playerCoins > 0);

        // Continue: the saved map is Map_1; its end unlocks the way to the camp when enough EP were earned.
        Play("Map_1", Routes.Map_1);
        Assert.True(RouteBot.MapEndShown, "Map_1's map end was reached");
        var afterMap1 = Saved();
        Assert.Equal("Menu", afterMap1.CurrentLevel);
        Assert.Contains("Map_1", afterMap1.unlockedMaps!);
        Assert.Contains("Menu", afterMap1.unlockedMaps!);
        Assert.True(afterMap1.playerEP >= 140, $"EP {afterMap1.playerEP}");
        Assert.True(afterMap1.playerCoins > afterIntro.playerCoins);
        // The route is fair: fought through without losing a bandana.
        Assert.Equal(afterIntro.playerMaxLife, afterMap1.playerCurrentLife);
        Assert.Empty(_errors);
    }
}
