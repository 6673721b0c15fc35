/*
 * Checks how command-line arguments become either an Options value or an error text, and how
 * Program.Main turns them into an exit code. Accepted lines are compared with a default Options
 * property by property, while refused ones need only contain a telling fragment. The last two
 * tests call Main inside the test process, so one of them has to swap the shared error stream for
 * a while.
 */
using BandanaTrail.Desktop;

namespace BandanaTrail.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void No_arguments_open_the_title_screen_in_the_window()
    {
        var r = CommandLine.Parse(Array.Empty<string>());
        Assert.True(r.Ok);
        var o = r.Options!;
        Assert.Equal("Main_Menu", o.Scene);
        Assert.False(o.Headless);
        Assert.False(o.FixedStep);
        // Null, not zero or an empty string, marks an option that was not given.
        Assert.Null(o.Frames);
        Assert.Null(o.Screenshot);
        Assert.Null(o.DataDir);
    }

    // Expected options as "Name=value" pairs; everything else must keep its default.
    [Theory]
    [InlineData(new[] { "--scene", "Showcase", "--frames", "120", "--screenshot", "out.png" }, "Scene=Showcase", "Frames=120", "Screenshot=out.png")]
    [InlineData(new[] { "--scene=Showcase", "--frames=3" }, "Scene=Showcase", "Frames=3")]
    [InlineData(new[] { "--headless", "--fixed-step", "--frames", "5" }, "Headless=True", "FixedStep=True", "Frames=5")]
    [InlineData(new[] { "--outlines" }, "Outlines=True")]
    [InlineData(new[] { "--bench-sprites", "10", "--bench-backdrop", "Jungle" }, "BenchSprites=10", "BenchBackdrop=Jungle", "Scene=Bench")]
    [InlineData(new[] { "--data-dir", "/tmp/bt data" }, "DataDir=/tmp/bt data")]
    [InlineData(new[] { "--record", "run.json", "--scene", "Map_1" }, "Record=run.json", "Scene=Map_1")]
    [InlineData(new[] { "--replay", "run.json", "--headless" }, "Replay=run.json", "Headless=True")]
    [InlineData(new[] { "--size", "800x450" }, "WindowWidth=800", "WindowHeight=450")]
    [InlineData(new[] { "--bench-sprites", "2000", "--bench-lights", "0" }, "BenchSprites=2000", "BenchLights=0", "Scene=Bench")]
    [InlineData(new[] { "--help" }, "Help=True")]
    [InlineData(new[] { "--check-screenshot", "shot.png" }, "CheckScreenshot=shot.png")]
    public void GoodCommandLines(string[] args, params string[] expected)
    {
        var r = CommandLine.Parse(args);
        Assert.True(r.Ok, r.Error);
        var defaults = new Options();
        // Splitting stops after the first equals sign, so a value may contain more of them. The
        // part before it must be spelled exactly like the property.
        var want = expected.Select(e => e.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        foreach (var prop in typeof(Options).GetProperties())
        {
            if (prop.Name == "EqualityContract") continue;
            // Both sides are compared as text, so 120 matches "120" and true matches "True", while
            // an unset option stays null.
            var actual = prop.GetValue(r.Options)?.ToString();
            // Side effects have to be listed too: --bench-sprites also moves Scene to Bench, and a
            // row that left this out would fail against the default scene.
            var expect = want.TryGetValue(prop.Name, out var v) ? v : prop.GetValue(defaults)?.ToString();
            Assert.True(expect == actual, $"{string.Join(" ", args)}: {prop.Name} is '{actual}', expected '{expect}'");
        }
    }

    /// <summary>
    /// A missing value is noticed even when another option follows, so --scene does not swallow
    /// --frames. A single dash is different: -3 is taken as the value and then refused for its
    /// range.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "above 0")]
    [InlineData(new[] { "--frames", "-3" }, "above 0")]
    [InlineData(new[] { "--frames", "ten" }, "not 'ten'")]
    [InlineData(new[] { "--frames", "1.5" }, "above 0")]
    [InlineData(new[] { "--scene" }, "--scene needs a value")]
    [InlineData(new[] { "--scene", "--frames", "3" }, "--scene needs a value")]
    [InlineData(new[] { "--scene", " " }, "scene name")]
    [InlineData(new[] { "--data-dir=" }, "non-empty")]
    [InlineData(new[] { "--bogus" }, "unknown option --bogus")]
    [InlineData(new[] { "Showcase" }, "unexpected argument 'Showcase'")]
    [InlineData(new[] { "--headless=yes" }, "takes no value")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "cannot be combined with --headless")]
    [InlineData(new[] { "--record", "a.json", "--replay", "b.json" }, "cannot be combined")]
    [InlineData(new[] { "--size", "10x10" }, "at least 160x90")]
    [InlineData(new[] { "--size", "wide" }, "WIDTHxHEIGHT")]
    public void BadCommandLinesSayWhy(string[] args, string fragment)
    {
        var r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        // A failed parse carries no options at all, so callers must check Ok before reading them.
        Assert.Null(r.Options);
        Assert.Contains(fragment, r.Error);
    }

    [Fact]
    public void Bad_arguments_exit_with_two_and_no_trace()
    {
        var err = new StringWriter();
        // Console.Error belongs to the whole process; without the restore in the finally block,
        // later tests would write into this writer.
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Program.Main(new[] { "--frames", "many" }));
        }
        finally
        {
            Console.SetError(old);
        }
        var text = err.ToString();
        Assert.Contains("--frames needs a whole number", text);
        Assert.Contains("--help", text);
        // Stack trace lines in .NET begin with this indented "at", so its absence shows that the
        // user gets a message and not an exception dump.
        Assert.DoesNotContain("   at ", text);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        // The list is kept by hand, so a new option is checked against the usage text only once it
        // is added here.
        foreach (var opt in new[] { "--scene", "--data-dir", "--frames", "--screenshot", "--record", "--replay", "--headless", "--fixed-step", "--outlines", "--help" })
            Assert.Contains(opt, CommandLine.Usage);
        // Asking for help counts as success, unlike bad arguments, which return 2.
        Assert.Equal(0, Program.Main(new[] { "--help" }));
    }
}
