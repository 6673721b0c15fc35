using System.Numerics;

namespace BandanaTrail.Engine.Rendering;

/// <summary>A picture from content/art: an SVG file (optionally one element of it by id) rasterised at load.</summary>
public sealed class Sprite
{
    public Sprite(string name, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        Name = name;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    /// <summary>Path under content/art without extension, e.g. "player/torso"; "#id" picks one element.</summary>
    public string Name { get; }

    public float PixelsPerUnit { get; }

    private Vector2 _pivot;
    private Vector2 _pixelSize = new(100, 100);
    private static int _sizesVersion;

    /// <summary>0..1 from the bottom-left corner. Shared sprites take it from the art's data-pivot.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        internal set
        {
            _pivot = value;
            Interlocked.Increment(ref _sizesVersion);
        }
    }

    /// <summary>Texture size in pixels, known once the art is prepared (the SVG's own size before that).</summary>
    public Vector2 PixelSize
    {
        get => _pixelSize;
        set
        {
            _pixelSize = value;
            Interlocked.Increment(ref _sizesVersion);
        }
    }

    /// <summary>Bumped whenever any sprite's size or pivot changes (art preparation), so cached bounds are measured again.</summary>
    internal static int SizesVersion => Volatile.Read(ref _sizesVersion);

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => PixelSize / PixelsPerUnit;

    /// <summary>Whatever the drawing host keeps for this picture (its place on a texture); the engine never reads it.</summary>
    internal object? HostData;

    /// <summary>Editor values name a sprite by its art path.</summary>
    public static Sprite FromEditorValue(string text) => SpriteLibrary.Get(text);

    public override string ToString() => $"sprite '{Name}'";
}
