using System.Numerics;

namespace BandanaTrail.Desktop.Art;

/// <summary>A rasterised picture: premultiplied RGBA rows, top row first.</summary>
internal sealed class ArtImage
{
    public ArtImage(int width, int height, byte[] pixels, Vector2 logicalSize)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Width = width;
        Height = height;
        Pixels = pixels;
        LogicalSize = logicalSize;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Size in pixels at the sprite's pixels-per-unit; larger than Width/Height when the picture was too big for a texture.</summary>
    public Vector2 LogicalSize { get; }

    /// <summary>The visible "missing art" picture: a magenta and dark checker board.</summary>
    public static ArtImage Checker(int size = 64, int cell = 8)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var on = ((x / cell) + (y / cell)) % 2 == 0;
                var i = (y * size + x) * 4;
                px[i] = on ? (byte)255 : (byte)40;
                px[i + 1] = on ? (byte)0 : (byte)0;
                px[i + 2] = on ? (byte)255 : (byte)40;
                px[i + 3] = 255;
            }
        return new ArtImage(size, size, px, new Vector2(size, size));
    }
}
