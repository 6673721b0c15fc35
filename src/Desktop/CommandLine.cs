/*
 * Turns the argument list into an immutable Options record, or into a single message for the user
 * when the list is wrong. Parse walks the arguments once and swaps the record for a changed copy
 * at each option, while the small helpers below it check single values. A bad argument raises the
 * private UsageException, which Parse catches and hands back as text in Result. Rules that involve
 * two options run after the loop, so the order on the command line does not affect them.
 */
using System.Globalization;

namespace BandanaTrail.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record Options
{
    public string Scene { get; init; } = "Main_Menu";
    public string? DataDir { get; init; }
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? Record { get; init; }
    public string? Replay { get; init; }
    public bool Headless { get; init; }
    public bool FixedStep { get; init; }
    /// <summary>Start with every collider, trigger and designer outline drawn (F3 toggles them).</summary>
    public bool Outlines { get; init; }
    /// <summary>Reload the running scene when a file under content/ is saved (F5 reloads at once).</summary>
    public bool Watch { get; init; }
    public bool Help { get; init; }
    /// <summary>Benchmark scene: this many sprites instead of a content scene.</summary>
    public int? BenchSprites { get; init; }
    public int BenchLights { get; init; } = 10;
    /// <summary>Benchmark: this biome's backdrop behind the sprites, the camera panning across it.</summary>
    public string? BenchBackdrop { get; init; }
    /// <summary>
    /// Set together by --size, so width and height are either both null or both within the range
    /// that Size accepts.
    /// </summary>
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }
    /// <summary>Only check a screenshot of the showcase and exit.</summary>
    public string? CheckScreenshot { get; init; }
    /// <summary>Only check that a screenshot of Map_1 shows its ground tinted red (the smoke test's reload step).</summary>
    public string? CheckReload { get; init; }
    /// <summary>Only read the save in the data folder and print what it holds.</summary>
    public bool ShowSave { get; init; }
}

/// <summary>Parses the command line; errors carry a message for the user, never an exception trace.</summary>
internal static class CommandLine
{
    /// <summary>
    /// Plain text that nothing ties to the parser: a new option needs a case in Parse as well as a
    /// line here, and the defaults quoted for --scene and --bench-lights repeat the initialisers in
    /// Options by hand.
    /// </summary>
    public const string Usage = """
        Usage: BandanaTrail.Desktop [options]

          --scene NAME         scene to start in (default: Main_Menu)
          --data-dir DIR       where the save file, log and art cache live
                               (default: the platform's data folder, or $BANDANA_TRAIL_DATA_DIR)
          --frames N           quit after N frames
          --screenshot FILE    write the last drawn frame to FILE as PNG (needs the window;
                               without --frames every frame is read back, which is slower)
          --record FILE        record this run's input to FILE
          --replay FILE        feed input from a recording instead of the devices
          --headless           run the game loop without window, graphics or sound
          --fixed-step         advance every frame by exactly 1/60 s
          --outlines           outline every collider, trigger and designer shape (F3 toggles)
          --watch              reload the scene when a file under content/ is saved (F5 reloads at once)
          --size WxH           initial window size in pixels (default 1280x720)
          --bench-sprites N    benchmark: draw N moving sprites and report frame times
          --bench-lights N     benchmark: point lights in the sprite benchmark (default 10)
          --bench-backdrop B   benchmark: a biome's backdrop behind the sprites (Jungle, Caves, ...), the camera panning
          --check-screenshot FILE
                               check that a screenshot shows the Showcase scene (CI)
          --check-reload FILE  check that a screenshot of Map_1 shows its tiles tinted red (CI)
          --show-save          print what the save in the data folder holds, read as the game reads it
          --help               show this text

        Exit codes: 0 success, 1 content or run-time error, 2 bad command line.
        """;

    /// <summary>
    /// Parse fills exactly one of the two: Options on success, Error on failure. Check Ok before
    /// using Options.
    /// </summary>
    public readonly record struct Result(Options? Options, string? Error)
    {
        public bool Ok => Error is null;
    }

    /// <summary>
    /// An empty list gives the defaults, a repeated option keeps its last value, and the first bad
    /// argument ends parsing. --help does not cut this short, so "--help --nonsense" still returns
    /// an error.
    /// </summary>
    public static Result Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // --name=value is accepted as well as --name value.
            string? inline = null;
            // Only the first '=' splits, so a value may contain more of them. With eq > 2 at least
            // one character must follow the dashes: "--=x" stays whole and ends up as an unknown
            // option.
            var eq = a.IndexOf('=');
            if (a.StartsWith("--") && eq > 2)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }

            // Returns the inline value if there is one, otherwise consumes the next argument. It
            // advances the loop's own i, so the loop does not read that value again as an option.
            string Value()
            {
                if (inline is not null) return inline;
                // A following "--..." counts as the next option, so "--record --headless" reports
                // a missing value. Such a value can still be given as --record=--name. A single
                // dash passes here, so "--frames -5" gets as far as PositiveInt and is refused
                // there.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--"))
                    throw new UsageException($"{a} needs a value");
                return args[++i];
            }

            // Switches call this first, so that "--headless=false" is an error instead of turning
            // the switch on.
            void NoValue()
            {
                if (inline is not null) throw new UsageException($"{a} takes no value");
            }

            try
            {
                switch (a)
                {
                    case "--scene":
                        var scene = Value();
                        // Catches "--scene=" and names made only of blanks. The name itself is
                        // stored untrimmed, and whether such a scene exists is not checked here.
                        if (scene.Trim().Length == 0) throw new UsageException("--scene needs a scene name");
                        o = o with { Scene = scene };
                        break;
                    case "--data-dir":
                        o = o with { DataDir = NonEmpty(a, Value()) };
                        break;
                    case "--frames":
                        o = o with { Frames = PositiveInt(a, Value()) };
                        break;
                    case "--screenshot":
                        o = o with { Screenshot = NonEmpty(a, Value()) };
                        break;
                    case "--record":
                        o = o with { Record = NonEmpty(a, Value()) };
                        break;
                    case "--replay":
                        o = o with { Replay = NonEmpty(a, Value()) };
                        break;
                    case "--headless":
                        NoValue();
                        o = o with { Headless = true };
                        break;
                    case "--outlines":
                        NoValue();
                        o = o with { Outlines = true };
                        break;
                    case "--watch":
                        NoValue();
                        o = o with { Watch = true };
                        break;
                    case "--fixed-step":
                        NoValue();
                        o = o with { FixedStep = true };
                        break;
                    case "--bench-sprites":
                        o = o with { BenchSprites = PositiveInt(a, Value()) };
                        break;
                    case "--bench-lights":
                        // Zero is allowed here, unlike for --frames and --bench-sprites, so the
                        // benchmark can be asked for without point lights.
                        o = o with { BenchLights = NonNegativeInt(a, Value()) };
                        break;
                    case "--bench-backdrop":
                        o = o with { BenchBackdrop = NonEmpty(a, Value()) };
                        break;
                    case "--size":
                        var (w, h) = Size(a, Value());
                        o = o with { WindowWidth = w, WindowHeight = h };
                        break;
                    case "--check-screenshot":
                        o = o with { CheckScreenshot = NonEmpty(a, Value()) };
                        break;
                    case "--check-reload":
                        o = o with { CheckReload = NonEmpty(a, Value()) };
                        break;
                    case "--show-save":
                        NoValue();
                        o = o with { ShowSave = true };
                        break;
                    // The short forms never go through the '=' split, which needs two dashes, so
                    // "-h=1" is reported as an unknown option.
                    case "--help" or "-h" or "-?":
                        NoValue();
                        o = o with { Help = true };
                        break;
                    default:
                        // By now a has lost any "=value" part, so for "--foo=1" the message names
                        // just "--foo".
                        throw new UsageException(a.StartsWith('-') ? $"unknown option {a}" : $"unexpected argument '{a}'");
                }
            }
            catch (UsageException e)
            {
                // The options gathered so far are dropped, so a caller never sees a half-parsed
                // record.
                return new Result(null, e.Message);
            }
        }

        // The benchmark wins over --scene wherever the two stand on the command line, which is why
        // this waits until the loop is done.
        if (o.BenchSprites is not null) o = o with { Scene = "Bench" };
        if (o.Headless && o.Screenshot is not null)
            return new Result(null, "--screenshot needs the window; it cannot be combined with --headless");
        if (o.Record is not null && o.Replay is not null)
            return new Result(null, "--record and --replay cannot be combined");
        return new Result(o, null);
    }

    /// <summary>
    /// Refuses empty and all-blank text but returns the value as typed, keeping any spaces around
    /// it, since a file name may contain them.
    /// </summary>
    private static string NonEmpty(string name, string value) =>
        value.Trim().Length == 0 ? throw new UsageException($"{name} needs a non-empty value") : value;

    /// <summary>
    /// NumberStyles.None admits digits only, so "-5", "+5", " 5" and "1,000" all fail, whatever the
    /// system's language. A number too big for an int, such as 3000000000, fails to parse too and
    /// gets the same message. "0" parses and is stopped by the n &lt;= 0 test.
    /// </summary>
    private static int PositiveInt(string name, string value)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
            throw new UsageException($"{name} needs a whole number above 0, not '{value}'");
        return n;
    }

    /// <summary>
    /// Needs no range test: without a sign in the accepted format, a number that parses cannot be
    /// below zero.
    /// </summary>
    private static int NonNegativeInt(string name, string value)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            throw new UsageException($"{name} needs a whole number of 0 or more, not '{value}'");
        return n;
    }

    /// <summary>
    /// Lower-casing first lets "1280X720" split into "1280" and "720", giving (1280, 720). "1280"
    /// makes one part and "1x2x3" three, so both are refused, as is any side outside 160 to 16384
    /// for the width or 90 to 16384 for the height. The message mentions only the lower limits.
    /// </summary>
    private static (int, int) Size(string name, string value)
    {
        var parts = value.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= 160 && h >= 90 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new UsageException($"{name} needs WIDTHxHEIGHT in pixels (at least 160x90), not '{value}'");
    }

    /// <summary>
    /// Private so that it stays inside this class: the helpers throw it only while Parse is in its
    /// try block. Throwing one from the checks after the loop would let it escape to the caller.
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);
}
