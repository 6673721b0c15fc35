using System.Diagnostics;

namespace BandanaTrail.Desktop.Hosting;

/// <summary>Opens the window and runs it to the end; kept apart so a headless run never loads the window code.</summary>
internal static class WindowRunner
{
    public static int Run(Options o, GameSession session, Stopwatch sinceStart)
    {
        // Fingers are their own pointers; SDL must not also turn them into mouse clicks.
        Environment.SetEnvironmentVariable("SDL_TOUCH_MOUSE_EVENTS", "0");
        using var game = new WindowGame(o, session, sinceStart);
        FrameTimer? timer = o.BenchSprites is not null ? new FrameTimer() : null;
        game.Timer = timer;
        game.Run();
        game.WriteScreenshot();
        if (timer is not null || Environment.GetEnvironmentVariable("BANDANA_TRAIL_TIMING") is "1" or "2")
        {
            Console.WriteLine($"first frame drawn after {game.FirstFrameMs:0} ms");
            if (timer is not null) Console.WriteLine(timer.Report());
        }
        return game.ExitCode;
    }
}
