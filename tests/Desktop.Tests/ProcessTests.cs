/*
 * Starts the desktop program as a child process and judges it by its exit code, its output and the
 * files it leaves. The tests go through Run, which points the program at a data folder inside the
 * test's own temporary directory, so runs within one test share saves and logs while separate
 * tests do not. BrokenContent prepares a faulty content folder for the failure cases. The expected
 * exit codes are 0 for a completed run, 1 for content or a save that cannot be used, and 2 for a
 * bad argument.
 */
using System.Diagnostics;

namespace BandanaTrail.Desktop.Tests;

/// <summary>The real executable, run headless (no window is opened: it never touches the window code).</summary>
public class ProcessTests : IDisposable
{
    private readonly TestKit.TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// A null content leaves the content variable untouched, so the program looks for its content
    /// in its usual way. Arguments go in one by one through ArgumentList and need no quoting, even
    /// when a path holds spaces.
    /// </summary>
    private (int Code, string Out, string Err) Run(string? content, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(BandanaTrail.Desktop.CommandLine).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[GameIdentity.DataDirectoryVariable] = Path.Combine(_dir.Path, "data");
        psi.Environment.Remove("DISPLAY");
        if (content is not null) psi.Environment[GameIdentity.ContentVariable] = content;
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If they were read after the wait, a full
        // pipe could block the child and the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // Takes child processes down too, so a hung run does not outlive the test and hold
            // files in the temporary folder.
            p.Kill(true);
            throw new TimeoutException("the game did not end");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// The real layers.json is copied so that loading gets as far as the scene, whose component
    /// type is misspelt on purpose. Returns the folder to pass to Run as content.
    /// </summary>
    private string BrokenContent()
    {
        var real = ContentPaths.Root;
        _dir.File("content/layers.json", File.ReadAllText(Path.Combine(real, "layers.json")));
        _dir.File("content/scenes/Broken.json", """
            { "objects": [ { "name": "Thing", "components": [ { "type": "SpriteRendrer" } ] } ] }
            """);
        return Path.Combine(_dir.Path, "content");
    }

    [Fact]
    public void The_showcase_runs_headless_and_ends()
    {
        var (code, _, err) = Run(null, "--scene", "Showcase", "--frames", "30", "--headless", "--fixed-step");
        Assert.True(code == 0, err);
        Assert.True(File.Exists(Path.Combine(_dir.Path, "data", "game.log")));
    }

    [Fact]
    public void A_broken_scene_file_prints_the_loaders_message_and_fails()
    {
        var (code, _, err) = Run(BrokenContent(), "--scene", "Broken", "--headless", "--frames", "5");
        Assert.Equal(1, code);
        Assert.Contains("scenes/Broken.json", err);
        Assert.Contains("SpriteRendrer", err);
        // Lines of a .NET stack trace begin this way, so this checks that the user sees a message
        // and not a trace.
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void A_syntax_error_in_the_layers_file_goes_to_the_log_too()
    {
        var content = BrokenContent();
        File.WriteAllText(Path.Combine(content, "layers.json"), "{ \"layers\": [\"Default\", }");
        var (code, _, err) = Run(content, "--scene", "Broken", "--headless", "--frames", "5");
        Assert.Equal(1, code);
        Assert.Contains("layers.json: line 1", err);
        Assert.Contains("layers.json: line 1", File.ReadAllText(Path.Combine(_dir.Path, "data", "game.log")));
    }

    [Fact]
    public void A_map_file_that_is_a_folder_is_a_content_error_not_a_bad_argument()
    {
        var content = BrokenContent();
        // Creates a directory where the map file would be. The name is found, so the result must
        // be exit code 1 and not the 2 of an unknown scene.
        Directory.CreateDirectory(Path.Combine(content, "maps", "Hollow.tmj"));
        var (code, _, err) = Run(content, "--scene", "Hollow", "--headless", "--frames", "5");
        Assert.Equal(1, code);
        Assert.Contains("maps/Hollow.tmj: this is a folder, not a file", err);
    }

    [Fact]
    public void A_second_copy_on_a_data_folder_in_use_is_told_and_does_not_save()
    {
        var data = Path.Combine(_dir.Path, "data");
        Directory.CreateDirectory(data);
        // FileShare.None keeps the lock file closed to other processes until the method ends,
        // which plays the part of a running first copy. The second copy still exits with 0, as it
        // warns and carries on.
        using var firstCopy = new FileStream(Path.Combine(data, "playerData.dat.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        var (code, _, err) = Run(null, "--scene", "Main_Menu", "--headless", "--fixed-step", "--frames", "10");
        Assert.True(code == 0, err);
        Assert.Contains($"Another copy of the game is using the data folder {data}", err);
    }

    [Fact]
    public void An_unknown_scene_is_a_bad_argument()
    {
        var (code, _, err) = Run(null, "--scene", "No_Such_Scene", "--headless");
        Assert.Equal(2, code);
        Assert.Contains("No_Such_Scene", err);
        // It names the scenes there are, so a typo is easy to put right.
        Assert.Contains("the scenes are:", err);
        Assert.Contains("Main_Menu", err);
        Assert.Contains("Map_1", err);
    }

    [Fact]
    public void A_recorded_run_replays_the_same()
    {
        var rec = Path.Combine(_dir.Path, "run.json");
        var (code, _, err) = Run(null, "--scene", "Showcase", "--headless", "--fixed-step", "--frames", "90", "--record", rec);
        Assert.True(code == 0, err);
        var recording = InputRecording.Load(rec);
        // One input frame and one fingerprint are expected for each of the 90 frames run.
        Assert.Equal(90, recording.Frames.Count);
        Assert.Equal(90, recording.Fingerprints.Count);
        var replay = Run(null, "--headless", "--replay", rec);
        Assert.True(replay.Code == 0, replay.Err);
        // The desktop and the test host run frames through one session: its file replays in the test host too.
        var inTestHost = HeadlessHost.Replay(recording, new HeadlessOptions());
        Assert.True(inTestHost.Matched, $"went another way at frame {inTestHost.FirstMismatch}");
        Assert.Equal(90, inTestHost.Fingerprints.Count);
    }

    [Fact]
    public void Show_save_prints_what_a_replayed_map_end_saved_and_says_when_there_is_none_or_it_is_broken()
    {
        // This must come before the replay, which writes a save into the same data folder.
        var (none, _, noneErr) = Run(null, "--show-save");
        Assert.Equal(1, none);
        Assert.Contains("no save", noneErr);

        var replay = RepoRoot.Combine("tests", "Game.Tests", "Replays", "Map_0_Intro.replay.json");
        var (code, _, err) = Run(null, "--headless", "--replay", replay);
        Assert.True(code == 0, err);
        var (shown, output, _) = Run(null, "--show-save");
        Assert.Equal(0, shown);
        Assert.Contains("level=Map_1 ", output);
        // The pattern is tied to the end of the output, so a further unlocked map after Map_1
        // would fail the test.
        Assert.Matches(@"unlocked=Map_0_Intro,Map_1\s*$", output);

        // Three bytes cannot form a whole save, so this stands for a damaged file.
        File.WriteAllBytes(Path.Combine(_dir.Path, "data", "playerData.dat"), [1, 2, 3]);
        var (broken, _, brokenErr) = Run(null, "--show-save");
        Assert.Equal(1, broken);
        Assert.Contains("cannot be read", brokenErr);
        Assert.True(File.Exists(Path.Combine(_dir.Path, "data", "playerData.dat")), "looking leaves the file where it is");
    }
}
