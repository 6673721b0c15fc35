using System.Diagnostics;
using System.Runtime.CompilerServices;
using BandanaTrail.Desktop.Art;
using BandanaTrail.Desktop.Bench;
using BandanaTrail.Desktop.Hosting;

namespace BandanaTrail.Desktop;

internal static class Program
{
    internal static int Main(string[] args)
    {
        var sinceStart = Stopwatch.StartNew();
        GameIdentity.Apply();
        // A desktop program may end itself: the title screen shows its "Quit" button.
        HostControl.CanQuit = true;
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"error: {parsed.Error}");
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }
        var options = parsed.Options!;
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.CheckScreenshot is not null) return ScreenshotCheck.Run(options.CheckScreenshot);
        if (options.CheckReload is not null) return ScreenshotCheck.Run(options.CheckReload, ScreenshotCheck.ReloadedMap, "Map_1 as reloaded with red tiles");
        if (options.ShowSave) return SaveSummary.Print(options.DataDir);
        if (options.Replay is not null && !File.Exists(options.Replay))
        {
            Console.Error.WriteLine($"error: --replay: there is no file {options.Replay}");
            return 2;
        }

        try
        {
            if (options.DataDir is not null) DataPaths.Override(options.DataDir);
            OpenLogFile();
            // The player's volumes, full screen and keys; headless runs keep the defaults so they replay alike anywhere.
            if (!options.Headless) GameSettings.Current = GameSettings.Load(GameSettings.DefaultPath);
            // Headless runs measure sprites from the art headers alone; only the window rasterises.
            var art = options.Headless ? null : new ArtStore(ContentPaths.Combine("art"), ArtCache.ForDataDir());
            var session = new GameSession(options, CreateSource(options), art);
            if (options.Replay is not null) session.UseReplay(InputRecording.Load(options.Replay));
            if (!session.BeginStart())
            {
                Console.Error.WriteLine($"error: {session.StartError}");
                return 2;
            }
            var code = options.Headless ? RunHeadless(options, session) : RunWindow(options, session, sinceStart);
            if (!session.SaveRecording(out var recordError))
            {
                Console.Error.WriteLine($"error: {recordError}");
                code = code == 0 ? 1 : code;
            }
            if (session.ReplayMismatch is { } at)
            {
                Console.Error.WriteLine($"replay: the run went another way than the recording at frame {at}");
                code = code == 0 ? 1 : code;
            }
            return code;
        }
        catch (ContentException e)
        {
            // Into the log as well (content/layers.json is read here): the log is where designers look.
            Log.Error(e.Message);
            if (!Log.ToStderr) Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    // A data folder that cannot be made costs the log file and the save, not the game: the save says so on screen.
    private static void OpenLogFile()
    {
        try
        {
            Log.OpenFile(DataPaths.LogFilePath);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"[warning] {e.Message}; the log goes to stderr only");
        }
    }

    private static ISceneSource CreateSource(Options o)
    {
        if (o.BenchSprites is { } n) return new BenchSceneSource(n, o.BenchLights, o.BenchBackdrop);
        return SceneSources.Content();
    }

    /// <summary>The same engine loop without window, graphics device or sound: no window type is touched here.</summary>
    private static int RunHeadless(Options o, GameSession session)
    {
        if (session.WaitStart() == StartState.Failed)
        {
            Console.Error.WriteLine($"error: {session.StartError}");
            return 1;
        }
        var pace = Stopwatch.StartNew();
        var last = pace.Elapsed;
        var gameStart = Clock.RealTime;
        long frame = 0;
        for (; o.Frames is null || frame < o.Frames; frame++)
        {
            var dt = Clock.NominalFrameTime;
            if (!o.FixedStep && !session.Replaying)
            {
                // Real time at about 60 frames a second, as the window would run.
                var wait = last + TimeSpan.FromSeconds(Clock.NominalFrameTime) - pace.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                var now = pace.Elapsed;
                dt = (float)(now - last).TotalSeconds;
                last = now;
            }
            session.Frame(dt);
            if (session.QuitRequested || (session.ReplayFinished && o.Frames is null)) break;
        }
        if (Environment.GetEnvironmentVariable("BANDANA_TRAIL_TIMING") is "1" or "2")
        {
            var seconds = pace.Elapsed.TotalSeconds;
            var simulated = Clock.RealTime - gameStart;
            Console.WriteLine($"headless: {frame} frames, {simulated:0.0} s of game time in {seconds * 1000:0} ms ({simulated / Math.Max(seconds, 1e-9):0}x real time)");
        }
        return 0;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunWindow(Options o, GameSession session, Stopwatch sinceStart) => WindowRunner.Run(o, session, sinceStart);
}
