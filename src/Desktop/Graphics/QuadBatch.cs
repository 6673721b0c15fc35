using Color = Microsoft.Xna.Framework.Color;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vector2 = System.Numerics.Vector2;

namespace BandanaTrail.Desktop.Graphics;

/// <summary>
/// Batches textured quads with any corner positions (so sheared and mirrored transforms draw exactly),
/// flushing when the texture changes. Colours are premultiplied; alpha 0 with colour adds light.
/// Also the text renderer's back end.
/// </summary>
internal sealed class QuadBatch : IFontStashRenderer2, IDisposable
{
    private const int MaxQuads = 4096;
    private readonly GraphicsDevice _device;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly short[] _indices = new short[MaxQuads * 6];
    private readonly BasicEffect _plain;
    private readonly BasicEffect _tinted;
    private BasicEffect _effect;
    private Texture2D? _texture;
    private int _count;
    private bool _begun;
    private BlendState _blend = BlendState.AlphaBlend;
    /// <summary>Trilinear: pictures drawn smaller than their texture blend between mip levels and do not shimmer.</summary>
    public static readonly SamplerState Clamp = new() { Name = "Clamp", Filter = TextureFilter.Linear, AddressU = TextureAddressMode.Clamp, AddressV = TextureAddressMode.Clamp };

    public static readonly SamplerState Wrap = new() { Name = "Wrap", Filter = TextureFilter.Linear, AddressU = TextureAddressMode.Wrap, AddressV = TextureAddressMode.Wrap };

    private SamplerState _sampler = Clamp;
    private Matrix _projection;

    public QuadBatch(GraphicsDevice device)
    {
        _device = device;
        for (int q = 0, v = 0, i = 0; q < MaxQuads; q++, v += 4, i += 6)
        {
            // Corners arrive as top-left, top-right, bottom-left, bottom-right.
            _indices[i] = (short)v;
            _indices[i + 1] = (short)(v + 1);
            _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = (short)(v + 1);
            _indices[i + 4] = (short)(v + 3);
            _indices[i + 5] = (short)(v + 2);
        }
        _plain = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        // The flash look: the fog term pulls every pixel's colour towards one colour, weighted by its alpha.
        _tinted = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false, FogEnabled = true };
        _effect = _plain;
    }

    public GraphicsDevice GraphicsDevice => _device;

    /// <summary>Quads sent to the GPU since the counter was last reset (for the benchmark).</summary>
    public int DrawCalls { get; set; }

    public void Begin(Matrix projection, BlendState? blend = null, SamplerState? sampler = null)
    {
        if (_begun) End();
        _projection = projection;
        _blend = blend ?? BlendState.AlphaBlend;
        _sampler = sampler ?? Clamp;
        _effect = _plain;
        _begun = true;
    }

    /// <summary>Following quads blend towards colour by amount (0..1), until <see cref="SetPlain"/>.</summary>
    public void SetFlash(Color color, float amount)
    {
        Flush();
        // Fog factor = start / (start - end) for geometry at depth 0, so start = amount, end = amount - 1.
        _tinted.FogColor = color.ToVector3();
        _tinted.FogStart = amount;
        _tinted.FogEnd = amount - 1f;
        _effect = _tinted;
    }

    public void SetPlain()
    {
        if (_effect == _plain) return;
        Flush();
        _effect = _plain;
    }

    public void SetSampler(SamplerState sampler)
    {
        if (_sampler == sampler) return;
        Flush();
        _sampler = sampler;
    }

    public void Quad(Texture2D texture, Vector2 tl, Vector2 tr, Vector2 bl, Vector2 br,
        float u0, float v0, float u1, float v1, Color color)
    {
        if (!ReferenceEquals(texture, _texture) || _count == MaxQuads)
        {
            Flush();
            _texture = texture;
        }
        var i = _count * 4;
        _vertices[i] = new VertexPositionColorTexture(new Vector3(tl.X, tl.Y, 0), color, new Microsoft.Xna.Framework.Vector2(u0, v0));
        _vertices[i + 1] = new VertexPositionColorTexture(new Vector3(tr.X, tr.Y, 0), color, new Microsoft.Xna.Framework.Vector2(u1, v0));
        _vertices[i + 2] = new VertexPositionColorTexture(new Vector3(bl.X, bl.Y, 0), color, new Microsoft.Xna.Framework.Vector2(u0, v1));
        _vertices[i + 3] = new VertexPositionColorTexture(new Vector3(br.X, br.Y, 0), color, new Microsoft.Xna.Framework.Vector2(u1, v1));
        _count++;
    }

    /// <summary>An axis-aligned rectangle (x right, y down) with texture coordinates.</summary>
    public void Rect(Texture2D texture, Vector2 min, Vector2 size, float u0, float v0, float u1, float v1, Color color) =>
        Quad(texture, min, new Vector2(min.X + size.X, min.Y), new Vector2(min.X, min.Y + size.Y), min + size, u0, v0, u1, v1, color);

    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        if (!ReferenceEquals(texture, _texture) || _count == MaxQuads)
        {
            Flush();
            _texture = texture;
        }
        var i = _count * 4;
        _vertices[i] = topLeft;
        _vertices[i + 1] = topRight;
        _vertices[i + 2] = bottomLeft;
        _vertices[i + 3] = bottomRight;
        _count++;
    }

    public void End()
    {
        Flush();
        _begun = false;
        _texture = null;
    }

    private void Flush()
    {
        if (_count == 0 || _texture is null) return;
        var d = _device;
        d.BlendState = _blend;
        d.DepthStencilState = DepthStencilState.None;
        d.RasterizerState = RasterizerState.CullNone;
        d.SamplerStates[0] = _sampler;
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        _effect.Projection = _projection;
        _effect.Texture = _texture;
        _effect.CurrentTechnique.Passes[0].Apply();
        d.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _count * 4, _indices, 0, _count * 2);
        DrawCalls++;
        _count = 0;
    }

    public void Dispose()
    {
        _plain.Dispose();
        _tinted.Dispose();
    }
}
