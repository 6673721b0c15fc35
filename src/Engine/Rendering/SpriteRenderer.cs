using System.Numerics;

namespace BandanaTrail.Engine.Rendering;

/// <summary>Draws a sprite at its object's transform.</summary>
public sealed class SpriteRenderer : Component
{
    private Sprite? _sprite;
    private Vector2 _size;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value) return;
            _sprite = value;
            View?.Changed();
        }
    }

    public Color Color = Color.White;
    /// <summary>Mirror the picture about its pivot (as a negative scale on that axis would).</summary>
    public bool FlipX;
    public bool FlipY;
    /// <summary>Named sorting layer ("Background", "Default", "Foreground", ...); later layers draw on top.</summary>
    public string SortingLayer = "Default";
    public int SortingOrder;
    /// <summary>Draw size in units; zero uses the sprite's own size.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            View?.Changed();
        }
    }
    /// <summary>Material name; "Default" draws plainly, others are host effects (e.g. "Flash" tints solid).</summary>
    public string Material = "Default";
    /// <summary>Colour a non-default material blends towards (hit flashes); its alpha is how far, 1 = a solid silhouette.</summary>
    public Color Tint = Color.White;
    /// <summary>Texture coordinates to draw (0..1), for scrolling and tiled images.</summary>
    public Vector4 UvRect = new(0, 0, 1, 1);
    /// <summary>Whether lights affect this sprite.</summary>
    public bool Lit = true;

    public Vector2 DrawSize => Size != Vector2.Zero ? Size : Sprite?.WorldSize ?? Vector2.One;

    /// <summary>World-space bounds of the drawn quad.</summary>
    public Bounds Bounds
    {
        get
        {
            var s = DrawSize;
            var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
            var m = Transform.LocalToWorld;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var i = 0; i < 4; i++)
            {
                var local = new Vector3(((i & 1) - pivot.X) * s.X, ((i >> 1) - pivot.Y) * s.Y, 0);
                var w = Vector3.Transform(local, m);
                min = Vector2.Min(min, new Vector2(w.X, w.Y));
                max = Vector2.Max(max, new Vector2(w.X, w.Y));
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>False until the renderer has been inside a camera's view once, then tracks it.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>This renderer's place in its scene's view index; null while it is in none.</summary>
    internal Rendering.ViewEntry? View;

    protected override void OnEnable()
    {
        if (View is { } e) e.Off = false;
    }

    protected override void OnDisable()
    {
        if (View is { } e) e.Off = true;
    }
}
