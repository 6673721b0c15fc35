using System.Numerics;

namespace BandanaTrail.Desktop.Graphics;

/// <summary>What fills a world quad when it has no sprite.</summary>
internal enum QuadFill : byte { Sprite, SoftDot, Solid }

/// <summary>One textured quad of the world, in world units, captured when the engine asked for the frame.</summary>
internal struct WorldQuad
{
    public Sprite? Sprite;
    public QuadFill Fill;
    /// <summary>Corners in world space: bottom-left, bottom-right, top-left, top-right of the picture.</summary>
    public Vector2 BL, BR, TL, TR;
    /// <summary>Picture coordinates 0..1 with v down: left, top, right, bottom.</summary>
    public Vector4 Uv;
    /// <summary>Straight-alpha colour the picture is multiplied with.</summary>
    public Color Color;
    /// <summary>Colour blended towards (alpha = amount); zero alpha draws plainly.</summary>
    public Color Flash;
    public bool Lit;
    public bool Additive;
    /// <summary>Texture coordinates reach outside 0..1: the picture repeats.</summary>
    public bool Wrap;
}

internal struct LightItem
{
    public LightType Type;
    public Vector2 Position;
    public Color Color;
    public float Intensity;
    public float Radius;
    public float InnerRadius;
    public float Falloff;
}

internal enum UiKind : byte { Image, Text }

/// <summary>One UI element in virtual-screen pixels (origin top-left).</summary>
internal struct UiItem
{
    public UiKind Kind;
    public Vector2 Min;
    public Vector2 Size;
    public Color Color;
    public Sprite? Sprite;
    public bool Filled;
    public FillMethod FillMethod;
    public int FillOrigin;
    public float FillAmount;
    public bool PreserveAspect;
    /// <summary>Texture coordinates (u0, v0, u1, v1, top row first) when the image draws a part or a repeat of its picture.</summary>
    public Vector4 Uv;
    public bool CustomUv;
    public bool Wrap;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public bool Bold;
    public Color OutlineColor;
    public float OutlineWidth;
}

/// <summary>
/// Everything one frame draws, copied out of the scene so the window can draw it after the engine has
/// moved on (end-of-frame routines, destruction). Buffers are reused from frame to frame.
/// </summary>
internal sealed class FrameSnapshot
{
    public WorldQuad[] Quads = new WorldQuad[1024];
    public int QuadCount;
    /// <summary>Draw order: sort keys whose low bits index <see cref="Quads"/>.</summary>
    public ulong[] Order = new ulong[1024];

    public LightItem[] Lights = new LightItem[16];
    public int LightCount;
    /// <summary>True when any light is on: the world is then drawn dark except where lit.</summary>
    public bool Lighting;
    public Color Ambient;

    public UiItem[] Ui = new UiItem[256];
    public int UiCount;
    /// <summary>The first this many UI items belong to canvases drawn beneath the world (skies).</summary>
    public int BehindUiCount;

    public bool HasCamera;
    public Vector2 CameraCenter;
    public Vector2 ViewSize;
    public Color Background;

    public long Frame;
    public bool Valid;

    public void Clear()
    {
        // Drop references so destroyed scenes' sprites can go.
        Array.Clear(Quads, 0, QuadCount);
        Array.Clear(Ui, 0, UiCount);
        QuadCount = LightCount = UiCount = BehindUiCount = 0;
        Lighting = false;
        Ambient = default;
        HasCamera = false;
        Valid = false;
    }

    public ref WorldQuad AddQuad(ulong sortKey)
    {
        if (QuadCount == Quads.Length)
        {
            Array.Resize(ref Quads, Quads.Length * 2);
            Array.Resize(ref Order, Quads.Length);
        }
        Order[QuadCount] = sortKey | (uint)QuadCount;
        return ref Quads[QuadCount++];
    }

    public ref LightItem AddLight()
    {
        if (LightCount == Lights.Length) Array.Resize(ref Lights, Lights.Length * 2);
        return ref Lights[LightCount++];
    }

    public ref UiItem AddUi()
    {
        if (UiCount == Ui.Length) Array.Resize(ref Ui, Ui.Length * 2);
        return ref Ui[UiCount++];
    }
}
