/*
 * Encodes a raw pixel buffer with SkiaSharp and writes it to disk, creating the target folder when
 * needed and replacing an existing file.
 */
using SkiaSharp;

namespace BandanaTrail.Desktop.Hosting;

/// <summary>Writes RGBA pixels (top row first, straight alpha) as a PNG file.</summary>
internal static class Screenshot
{
    public static void WritePng(string path, int width, int height, byte[] rgba)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        // The smaller length bounds the copy, so a longer array cannot overrun the bitmap's
        // memory.
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bmp.GetPixels(), Math.Min(rgba.Length, width * height * 4));
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
