/*
 * Checks the screenshot checker on pictures made in memory, with no window or graphics device.
 * Image turns a colour function into raw pixels, and Scene is such a function: it paints an
 * acceptable colour into each area the checker expects, or leaves one area out. The tests then
 * look at the list of problems, which is empty for a good picture. A PNG round trip and a small
 * test of audio sample bytes complete the set.
 */
using BandanaTrail.Desktop.Hosting;

namespace BandanaTrail.Desktop.Tests;

public class ScreenshotCheckTests
{
    private const int W = 320, H = 180;
    private static readonly Vector2 Virtual = new(1920, 1080);

    /// <summary>
    /// Lays pixels out row by row as red, green, blue and opaque alpha. Pixel (2, 1) starts at byte
    /// (1 * 320 + 2) * 4 = 1288.
    /// </summary>
    private static byte[] Image(Func<int, int, (byte, byte, byte)> colour)
    {
        var px = new byte[W * H * 4];
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var (r, g, b) = colour(x, y);
                var i = (y * W + x) * 4;
                px[i] = r;
                px[i + 1] = g;
                px[i + 2] = b;
                px[i + 3] = 255;
            }
        return px;
    }

    // A stand-in for the showcase: every expected area painted with a colour that passes its test,
    // over a noisy background so the picture has many colours.
    private static (byte, byte, byte) Scene(int x, int y, string? leaveOut = null)
    {
        // One pixel covers 6 by 6 virtual units and the 3 picks its centre, so x = 0 gives 3 and x
        // = 319 gives 1917.
        var v = new Vector2(x * 6f + 3, y * 6f + 3);
        foreach (var e in ScreenshotCheck.Showcase)
        {
            if (e.What == leaveOut) continue;
            if (v.X >= e.Min.X && v.X <= e.Max.X && v.Y >= e.Min.Y && v.Y <= e.Max.Y)
                foreach (var c in Palette)
                    if (e.Test(c.Item1, c.Item2, c.Item3)) return c;
        }
        // Each channel stays within 80 to 169; at x = 20 red is 140 % 90 + 80 = 130.
        return ((byte)(x * 7 % 90 + 80), (byte)(y * 5 % 90 + 80), (byte)((x + y) % 90 + 80));
    }

    private static readonly (byte, byte, byte)[] Palette =
        { (80, 120, 200), (140, 90, 60), (20, 15, 25), (255, 200, 120), (210, 70, 40), (240, 210, 110) };

    [Fact]
    public void The_showcase_look_passes()
    {
        var problems = ScreenshotCheck.Check(Image((x, y) => Scene(x, y)), W, H, ScreenshotCheck.Showcase, Virtual);
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData("the torch's flame")]
    [InlineData("a dark cave inside the rock")]
    [InlineData("the red button")]
    public void A_missing_part_is_named(string what)
    {
        var problems = ScreenshotCheck.Check(Image((x, y) => Scene(x, y, what)), W, H, ScreenshotCheck.Showcase, Virtual);
        // Cuts the part's name out of each message, between "of " and " around". Comparing with a
        // one-item array also shows that no other part was reported.
        Assert.Equal(new[] { what }, problems.Select(p => p[(p.IndexOf("of ") + 3)..p.IndexOf(" around")]));
    }

    [Fact]
    public void Blank_and_one_colour_pictures_fail()
    {
        Assert.Contains(ScreenshotCheck.Check(new byte[W * H * 4], W, H, ScreenshotCheck.Showcase, Virtual), p => p.Contains("black"));
        Assert.Contains(ScreenshotCheck.Check(Image((_, _) => (90, 140, 220)), W, H, ScreenshotCheck.Showcase, Virtual), p => p.Contains("colours"));
        // An empty buffer does not match the stated size and must yield a problem, not an
        // exception.
        Assert.NotEmpty(ScreenshotCheck.Check(Array.Empty<byte>(), W, H, ScreenshotCheck.Showcase, Virtual));
    }

    [Fact]
    public void Pngs_round_trip_through_the_writer_and_reader()
    {
        using var dir = new TestKit.TempDir();
        var path = Path.Combine(dir.Path, "sub", "shot.png");
        // The cast wraps above 255, so x = 300 is stored as 44.
        var px = Image((x, y) => ((byte)x, (byte)y, 7));
        Screenshot.WritePng(path, W, H, px);
        var (read, w, h) = ScreenshotCheck.ReadPng(path);
        Assert.Equal((W, H), (w, h));
        Assert.Equal(px, read);
        Assert.Equal(1, ScreenshotCheck.Run(path)); // a gradient is not the showcase
        Assert.Equal(1, ScreenshotCheck.Run(Path.Combine(dir.Path, "missing.png")));
    }
}

public class AudioOutputTests
{
    [Fact]
    public void Pcm_is_two_little_endian_bytes_per_sample()
    {
        // As 16 bits, -2 is 0xFFFE, and the low byte goes first: FE, then FF.
        var bytes = BandanaTrail.Desktop.Audio.MonoGameAudioBackend.ToBytes(new short[] { 1, -2, 0x1234 });
        Assert.Equal(new byte[] { 1, 0, 0xFE, 0xFF, 0x34, 0x12 }, bytes);
        Assert.Equal(0, bytes.Length % 2);
    }
}
