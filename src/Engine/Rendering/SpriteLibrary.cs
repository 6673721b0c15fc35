using System.Numerics;

namespace BandanaTrail.Engine.Rendering;

/// <summary>One shared Sprite per art name, so every user of a picture sees its prepared size.</summary>
public static class SpriteLibrary
{
    private static readonly Dictionary<string, Sprite> Sprites = new();
    private static readonly object Gate = new();

    public static Sprite Get(string name)
    {
        lock (Gate)
        {
            if (Sprites.TryGetValue(name, out var s)) return s;
        }
        // The art's own header gives size and pivot, so headless runs measure sprites as the window does.
        var made = new Sprite(name);
        if (Rendering.ArtHeader.TryRead(name, out var size, out var pivot))
        {
            if (size is { } sz) made.PixelSize = sz * (made.PixelsPerUnit / Rendering.ArtHeader.ArtUnitsPerWorldUnit);
            if (pivot is { } pv) made.Pivot = pv;
        }
        lock (Gate)
        {
            if (Sprites.TryGetValue(name, out var s)) return s;
            Sprites[name] = made;
            return made;
        }
    }

    public static IReadOnlyCollection<Sprite> All
    {
        get
        {
            lock (Gate) return Sprites.Values.ToArray();
        }
    }
}
