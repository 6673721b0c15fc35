/*
 * Draws one SVG as square PNGs and stores them as an .ico, an .icns and a plain 512-pixel .png.
 * Write loads the picture once and has Png render it anew for each size, so small icons are not
 * scaled down from large ones. Ico and Icns then only wrap the finished PNG bytes in their
 * container's headers, with offsets and lengths worked out from the PNG sizes.
 */
using SkiaSharp;
using Svg.Skia;

namespace PackTool;

/// <summary>The window icon as the Windows .ico and the macOS .icns, both with PNG entries.</summary>
internal static class Icons
{
    /// <summary>
    /// The .ico directory stores a side in one byte, so 256, written as 0, is the largest it can
    /// state.
    /// </summary>
    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    // icns entry types that may hold PNG data, by side length.
    private static readonly (string Type, int Side)[] IcnsEntries =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    public static void Write(string svgPath, string outDir)
    {
        Directory.CreateDirectory(outDir);
        using var svg = new SKSvg();
        var picture = svg.Load(svgPath) ?? throw new InvalidDataException($"{svgPath} cannot be drawn");

        var ico = Path.Combine(outDir, "BandanaTrail.ico");
        File.WriteAllBytes(ico, Ico(IcoSizes.Select(s => (s, Png(picture, s))).ToList()));
        var icns = Path.Combine(outDir, "BandanaTrail.icns");
        File.WriteAllBytes(icns, Icns(IcnsEntries.Select(e => (e.Type, Png(picture, e.Side))).ToList()));
        var png = Path.Combine(outDir, "BandanaTrail.png");
        File.WriteAllBytes(png, Png(picture, 512));
        Console.WriteLine($"icons: {ico}, {icns}, {png}");
    }

    private static byte[] Png(SKPicture picture, int side)
    {
        var bounds = picture.CullRect;
        // The longer side fills the square and the shape is kept: a 200 by 100 picture at side 64
        // scales by 0.32 to 64 by 32, then moves down 16 to the centre.
        var scale = side / Math.Max(bounds.Width, bounds.Height);
        using var bitmap = new SKBitmap(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // Skia applies the last transform first: the bounds move to the origin, are scaled,
            // then centred. In another order the centring offset would be scaled too.
            canvas.Translate((side - bounds.Width * scale) / 2, (side - bounds.Height * scale) / 2);
            canvas.Scale(scale);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static byte[] Ico(IReadOnlyList<(int Side, byte[] Png)> images)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0);          // reserved
        w.Write((ushort)1);          // type: icon
        w.Write((ushort)images.Count);
        // Image data starts after the 6-byte header and a 16-byte record per image, so at 118 for
        // seven images.
        var offset = 6 + 16 * images.Count;
        foreach (var (side, png) in images)
        {
            w.Write((byte)(side >= 256 ? 0 : side)); // 0 means 256
            w.Write((byte)(side >= 256 ? 0 : side));
            w.Write((byte)0);        // no palette
            w.Write((byte)0);
            w.Write((ushort)1);      // planes
            w.Write((ushort)32);     // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        // Same order as the records above, since their offsets were summed in that order.
        foreach (var (_, png) in images) w.Write(png);
        return ms.ToArray();
    }

    private static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> entries)
    {
        // Big-endian: "icns", total length, then per entry its type, its length (header included) and its PNG.
        var total = 8 + entries.Sum(e => 8 + e.Png.Length);
        // Filled exactly: a single PNG of 100 bytes gives an entry length of 108 and a total of
        // 116.
        var bytes = new byte[total];
        var at = 0;
        // Tag and Int both move the shared position on. Tag writes one byte per character, so a
        // type must be four ASCII characters.
        void Tag(string t) { foreach (var c in t) bytes[at++] = (byte)c; }
        void Int(int v) { System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at), v); at += 4; }
        Tag("icns");
        Int(total);
        foreach (var (type, png) in entries)
        {
            Tag(type);
            Int(8 + png.Length);
            png.CopyTo(bytes, at);
            at += png.Length;
        }
        return bytes;
    }
}
