using System.Diagnostics;

namespace BandanaTrail.Desktop.Tests;

/// <summary>
/// The real executable killed at many moments around a map-end save: afterwards there is always the old save
/// or the new one, whole and readable, and the game starts normally on it.
/// </summary>
public sealed class SaveKillTests : IDisposable
{
    private readonly TestKit.TempDir _dir = new();
    private string Data => Path.Combine(_dir.Path, "data");
    private static readonly string Intro = RepoRoot.Combine("tests", "Game.Tests", "Replays", "Map_0_Intro.replay.json");

    public void Dispose() => _dir.Dispose();

    /// <summary>The executable on this test's data folder, headless (no display), its output redirected.</summary>
    private ProcessStartInfo Game(string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(CommandLine).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Data);
        psi.Environment.Remove("DISPLAY");
        return psi;
    }

    private Process Start(params string[] args)
    {
        var p = Process.Start(Game(args))!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private (int Code, string Out) Run(params string[] args)
    {
        using var p = Process.Start(Game(args))!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the game did not end");
        return (p.ExitCode, output.Result + error.Result);
    }

    private string SavedCoins()
    {
        var (code, output) = Run("--show-save");
        Assert.True(code == 0, "the save must be there and readable: " + output);
        return output.Split(' ').First(w => w.StartsWith("coins=", StringComparison.Ordinal));
    }

    [Fact]
    public void A_kill_around_the_map_end_save_leaves_the_old_or_the_new_save_and_the_game_starts_on_it()
    {
        // The old save: the intro played once. A second play on it ends with a new save holding more coins.
        Assert.Equal(0, Run("--headless", "--replay", Intro).Code);
        var oldCoins = SavedCoins();
        var clock = Stopwatch.StartNew();
        Run("--headless", "--replay", Intro);
        var whole = clock.Elapsed;
        var newCoins = SavedCoins();
        Assert.NotEqual(oldCoins, newCoins);

        // The save comes at the very end of the run: kill at moments spread over its last few hundred ms.
        var seen = new HashSet<string>();
        for (var i = 0; i < 6; i++)
        {
            // Back to the old save for each try, so "new" can only come from this run.
            WriteOld(oldCoins);
            var at = whole - TimeSpan.FromMilliseconds(300 - 60 * i);
            using var p = Start("--headless", "--replay", Intro);
            if (!p.WaitForExit(at)) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            var coins = SavedCoins();
            Assert.True(coins == oldCoins || coins == newCoins, $"kill {i} left {coins}, neither the old {oldCoins} nor the new {newCoins}");
            seen.Add(coins);
        }
        Assert.Equal(0, Run("--headless", "--scene", "Main_Menu", "--frames", "30").Code);
        Assert.Empty(Directory.GetFiles(Data, "playerData.dat.unreadable*"));
        Assert.NotEmpty(seen);
    }

    // The intro replayed once more from a new game leaves the old save again (its coins as the first run's).
    private void WriteOld(string oldCoins)
    {
        foreach (var f in Directory.GetFiles(Data, "playerData.dat*")) File.Delete(f);
        Assert.Equal(0, Run("--headless", "--replay", Intro).Code);
        Assert.Equal(oldCoins, SavedCoins());
    }
}
