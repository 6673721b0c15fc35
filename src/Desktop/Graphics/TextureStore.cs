using BandanaTrail.Desktop.Art;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace BandanaTrail.Desktop.Graphics;

/// <summary>A texture and the part of it one picture covers (0..1, v down).</summary>
internal readonly record struct TextureRegion(Texture2D Texture, float U0, float V0, float U1, float V1);

/// <summary>
/// The GPU side of the art: uploads atlas pages on first use (main thread only), plus the few
/// textures the renderer makes itself (white, soft dot, light falloffs).
/// </summary>
internal sealed class TextureStore : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly ArtStore _art;
    private readonly List<Texture2D?> _pages = new();
    private readonly Dictionary<(string, float), Texture2D> _wrapped = new();
    private readonly Dictionary<int, Texture2D> _lightFalloffs = new();

    public TextureStore(GraphicsDevice device, ArtStore art)
    {
        _device = device;
        _art = art;
        White = new Texture2D(device, 1, 1);
        White.SetData(new[] { XColor.White });
        SoftDot = MakeRadial(64, 0f, 0.35f);
    }

    public Texture2D White { get; }

    /// <summary>Round, soft-edged particle for emitters without a sprite.</summary>
    public Texture2D SoftDot { get; }

    public ArtStore Art => _art;

    public TextureRegion Resolve(Sprite sprite)
    {
        // Each picture remembers its region once resolved; the lookup below runs once per sprite.
        if (sprite.HostData is CachedRegion c && c.Store == this) return c.Region;
        var e = _art.TryGet(sprite, out var found) ? found : _art.Ensure(sprite);
        var tex = Page(e.Page);
        float w = tex.Width, h = tex.Height;
        var p = e.Place;
        var region = new TextureRegion(tex, p.X / w, p.Y / h, (p.X + p.Width) / w, (p.Y + p.Height) / h);
        sprite.HostData = new CachedRegion(this, region);
        return region;
    }

    private sealed record CachedRegion(TextureStore Store, TextureRegion Region);

    /// <summary>A picture on a texture of its own, for drawing it repeated.</summary>
    public Texture2D Wrapped(Sprite sprite)
    {
        var key = (sprite.Name, sprite.PixelsPerUnit);
        if (_wrapped.TryGetValue(key, out var t)) return t;
        var region = Resolve(sprite);
        var src = region.Texture;
        var x = (int)MathF.Round(region.U0 * src.Width);
        var y = (int)MathF.Round(region.V0 * src.Height);
        var w = Math.Max(1, (int)MathF.Round((region.U1 - region.U0) * src.Width));
        var h = Math.Max(1, (int)MathF.Round((region.V1 - region.V0) * src.Height));
        var data = new XColor[w * h];
        src.GetData(0, new Microsoft.Xna.Framework.Rectangle(x, y, w, h), data, 0, data.Length);
        t = new Texture2D(_device, w, h);
        t.SetData(data);
        _wrapped[key] = t;
        return t;
    }

    /// <summary>Drops the repeating copies of pictures (after a reload that may have changed them); they are made again when drawn.</summary>
    public void ForgetWrapped()
    {
        foreach (var t in _wrapped.Values) t.Dispose();
        _wrapped.Clear();
    }

    /// <summary>Uploads every page prepared so far (called when a scene starts, so its first frame does not stall).</summary>
    public void UploadPending()
    {
        for (var i = 0; i < _art.PageCount; i++) Page(i);
    }

    private Texture2D Page(int index)
    {
        while (_pages.Count <= index) _pages.Add(null);
        var tex = _pages[index];
        if (tex is not null) return tex;
        var data = _art.TakePage(index) ?? throw new InvalidOperationException($"art page {index} was already uploaded or never made");
        tex = new Texture2D(_device, data.Width, data.Height, mipmap: data.Levels.Length > 1, SurfaceFormat.Color);
        var levels = Math.Min(tex.LevelCount, data.Levels.Length);
        for (var l = 0; l < levels; l++) tex.SetData(l, null, data.Levels[l], 0, data.Levels[l].Length);
        _pages[index] = tex;
        return tex;
    }

    /// <summary>A light's shape: full strength inside the inner radius, easing to nothing at the edge.</summary>
    public Texture2D LightFalloff(float innerFraction, float hardness)
    {
        var qi = (int)MathF.Round(Math.Clamp(innerFraction, 0f, 1f) * 15f);
        var qh = (int)MathF.Round(Math.Clamp(hardness, 0f, 1f) * 7f);
        var key = qi * 8 + qh;
        if (_lightFalloffs.TryGetValue(key, out var t)) return t;
        t = MakeRadial(128, qi / 15f, qh / 7f);
        _lightFalloffs[key] = t;
        return t;
    }

    private Texture2D MakeRadial(int size, float inner, float hardness)
    {
        var data = new XColor[size * size];
        var c = (size - 1) / 2f;
        // Softer lights fall off with a higher power; hard ones keep a crisp rim.
        var power = 1.2f + (1f - hardness) * 1.8f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x - c) / (c + 0.5f);
                var dy = (y - c) / (c + 0.5f);
                var d = MathF.Sqrt(dx * dx + dy * dy);
                float v;
                if (d >= 1f) v = 0;
                else if (d <= inner) v = 1;
                else
                {
                    var t = (d - inner) / (1f - inner);
                    v = MathF.Pow(1f - t, power);
                    v = v * v * (3 - 2 * v) * 0.35f + v * 0.65f;
                }
                var b = (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
                data[y * size + x] = new XColor(b, b, b, b);
            }
        var tex = new Texture2D(_device, size, size, mipmap: false, SurfaceFormat.Color);
        tex.SetData(data);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _pages) t?.Dispose();
        foreach (var t in _wrapped.Values) t.Dispose();
        foreach (var t in _lightFalloffs.Values) t.Dispose();
        White.Dispose();
        SoftDot.Dispose();
    }
}
