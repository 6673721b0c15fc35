using System.Numerics;
using BandanaTrail.Desktop.Graphics;
using SkiaSharp;

namespace BandanaTrail.Desktop.Hosting;

/// <summary>
/// Tells whether a screenshot of the showcase scene shows the scene: not blank, many colours, and the
/// expected colours where the scene puts them (sky, ground, dark cave, torch flame, UI button and title).
/// Positions are virtual-screen pixels, mapped through the letterbox of the image's size.
/// </summary>
internal static class ScreenshotCheck
{
    /// <summary>An area of the virtual screen where at least one pixel must pass a test.</summary>
    internal sealed record Expectation(string What, Vector2 Min, Vector2 Max, Func<byte, byte, byte, bool> Test);

    public static readonly Expectation[] Showcase =
    {
        new("blue sky at the top", new(700, 260), new(1200, 340), (r, g, b) => b > 150 && b > r + 30),
        new("brown earth at the bottom", new(200, 1000), new(700, 1070), (r, g, b) => r > 70 && r > g + 15 && g > b),
        new("a dark cave inside the rock", new(1430, 700), new(1490, 900), (r, g, b) => Luma(r, g, b) < 60),
        new("the torch's flame", new(1565, 655), new(1615, 725), (r, g, b) => r > 220 && g > 150 && b < 170),
        new("the red button", new(1450, 80), new(1700, 150), (r, g, b) => r > 170 && g < 130 && b < 100),
        new("the gold title text", new(120, 70), new(560, 160), (r, g, b) => r > 200 && g > 170 && b < 160),
        new("the dark title panel", new(60, 200), new(600, 250), (r, g, b) => Luma(r, g, b) < 50),
    };

    /// <summary>Map_1 at its start after a reload that tinted every tile layer red (#ffff0000): the ground is red, the sky is not.</summary>
    public static readonly Expectation[] ReloadedMap =
    {
        new("red-tinted ground at the bottom left", new(200, 750), new(900, 1050), (r, g, b) => r > 60 && g < r / 4 && b < r / 4),
        new("the sky, not tinted", new(900, 100), new(1400, 300), (r, g, b) => b > 120),
    };

    public static float Luma(byte r, byte g, byte b) => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>Problems found; empty when the picture shows the scene.</summary>
    public static List<string> Check(byte[] rgba, int width, int height, IReadOnlyList<Expectation> expectations, Vector2 virtualSize)
    {
        var problems = new List<string>();
        if (rgba.Length < width * height * 4 || width <= 0 || height <= 0)
        {
            problems.Add("the picture has no pixels");
            return problems;
        }
        var colours = new HashSet<int>();
        long sum = 0;
        for (var i = 0; i < width * height * 4; i += 4)
        {
            // 5 bits per channel: small noise does not count as a new colour.
            colours.Add((rgba[i] >> 3) << 10 | (rgba[i + 1] >> 3) << 5 | (rgba[i + 2] >> 3));
            sum += rgba[i] + rgba[i + 1] + rgba[i + 2];
        }
        if (sum == 0) problems.Add("the picture is black");
        if (colours.Count < 64) problems.Add($"the picture has only {colours.Count} colours; a drawn scene has hundreds");
        if (problems.Count > 0) return problems;

        var box = new Letterbox(width, height, virtualSize);
        foreach (var e in expectations)
        {
            var a = box.VirtualToWindow(e.Min);
            var b = box.VirtualToWindow(e.Max);
            int x0 = Math.Clamp((int)a.X, 0, width - 1), x1 = Math.Clamp((int)MathF.Ceiling(b.X), 0, width - 1);
            int y0 = Math.Clamp((int)a.Y, 0, height - 1), y1 = Math.Clamp((int)MathF.Ceiling(b.Y), 0, height - 1);
            var found = false;
            for (var y = y0; y <= y1 && !found; y++)
                for (var x = x0; x <= x1 && !found; x++)
                {
                    var i = (y * width + x) * 4;
                    found = e.Test(rgba[i], rgba[i + 1], rgba[i + 2]);
                }
            if (!found) problems.Add($"no sign of {e.What} around ({e.Min.X:0}..{e.Max.X:0}, {e.Min.Y:0}..{e.Max.Y:0})");
        }
        return problems;
    }

    /// <summary>Reads a PNG as straight RGBA, top row first.</summary>
    public static (byte[] Rgba, int Width, int Height) ReadPng(string path)
    {
        using var bmp = SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not a picture");
        var info = new SKImageInfo(bmp.Width, bmp.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var conv = new SKBitmap(info);
        if (!bmp.CopyTo(conv, SKColorType.Rgba8888)) throw new InvalidDataException($"{path} cannot be read as RGBA");
        return (conv.Bytes, bmp.Width, bmp.Height);
    }

    /// <summary>The --check-screenshot command: 0 when the showcase is seen, 1 with the reasons otherwise.</summary>
    public static int Run(string path) => Run(path, Showcase, "the showcase");

    /// <summary>0 when the picture shows what the expectations describe, 1 with the reasons otherwise.</summary>
    public static int Run(string path, IReadOnlyList<Expectation> expectations, string what)
    {
        try
        {
            var (px, w, h) = ReadPng(path);
            var problems = Check(px, w, h, expectations, Engine.UI.UiLayout.ScreenSize);
            if (problems.Count == 0)
            {
                Console.WriteLine($"{path}: {what} is on screen ({w}x{h})");
                return 0;
            }
            foreach (var p in problems) Console.Error.WriteLine($"{path}: {p}");
            return 1;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }
}
