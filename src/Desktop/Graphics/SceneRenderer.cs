/*
 * Turns one frame's snapshot into draws on a single shared QuadBatch. Render first fills a reduced
 * light map when the frame is lit, then draws the world into the window and multiplies that map
 * over its lit pictures, then draws the UI canvases and any notice. The passes share the batch and
 * the device's target and viewport, so a pass ends its batch before another begins or the target
 * changes. World coordinates have y up, UI coordinates are layout units with y down, and both are
 * stretched over the same letterboxed viewport. Colours from the snapshot are premultiplied by
 * alpha before they reach the batch.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EColor = BandanaTrail.Engine.Core.Color;
using Vector2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;

namespace BandanaTrail.Desktop.Graphics;

/// <summary>
/// Draws a <see cref="FrameSnapshot"/> into the letterboxed window: the world through the main camera,
/// lit by a light map, then the UI canvases on top.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    // rgb = 2 · source · destination: the light map stores half the light, so lights can brighten up to 2×.
    private static readonly BlendState Multiply2X = new()
    {
        Name = "Multiply2X",
        ColorSourceBlend = Blend.DestinationColor,
        ColorDestinationBlend = Blend.SourceColor,
        ColorBlendFunction = BlendFunction.Add,
        AlphaSourceBlend = Blend.Zero,
        AlphaDestinationBlend = Blend.One,
        AlphaBlendFunction = BlendFunction.Add,
    };

    /// <summary>
    /// Source and destination are both taken whole, so overlapping glows sum per channel until the
    /// target saturates at 1, which Multiply2X then reads as double brightness.
    /// </summary>
    private static readonly BlendState AddLight = new()
    {
        Name = "AddLight",
        ColorSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.One,
        AlphaDestinationBlend = Blend.One,
    };

    private readonly GraphicsDevice _device;
    private readonly TextureStore _textures;
    private readonly QuadBatch _batch;
    private readonly FontSystem _regular;
    private readonly FontSystem _bold;
    /// <summary>
    /// Null until the first lit frame, then kept between frames and remade when the picture size
    /// changes.
    /// </summary>
    private RenderTarget2D? _lightMap;
    /// <summary>
    /// Scratch target for lit runs that come after an unlit one; a frame without such a run does
    /// not touch it.
    /// </summary>
    private RenderTarget2D? _layer;
    /// <summary>
    /// Reused by each radial fill: RadialFill clears it first, so its contents matter only inside
    /// one DrawImage call.
    /// </summary>
    private readonly List<(System.Numerics.Vector2, System.Numerics.Vector2)> _radial = new();

    /// <summary>Light map resolution relative to the picture: glows are soft, so half is plenty.</summary>
    public const int LightMapDivisor = 2;

    /// <summary>
    /// Both fonts are read from disk here, so a missing file fails at construction and not at the
    /// first label. The device and the texture store are borrowed: Dispose leaves them alone.
    /// </summary>
    public SceneRenderer(GraphicsDevice device, TextureStore textures, string fontDirectory)
    {
        _device = device;
        _textures = textures;
        _batch = new QuadBatch(device);
        _regular = LoadFont(Path.Combine(fontDirectory, "DejaVuSans.ttf"));
        _bold = LoadFont(Path.Combine(fontDirectory, "DejaVuSans-Bold.ttf"));
    }

    /// <summary>
    /// Copied from the batch's counter at the end of Render, so during a frame it still holds the
    /// previous frame's figure. The light map, layers and notice go through the same batch.
    /// </summary>
    public int LastDrawCalls { get; private set; }

    private static FontSystem LoadFont(string path)
    {
        // A resolution factor of 1 rasterises glyphs at the size asked for; DrawText already asks
        // in window pixels, so more detail would be scaled away.
        var fs = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 1, KernelHeight = 1 });
        fs.AddFont(File.ReadAllBytes(path));
        return fs;
    }

    public void Render(FrameSnapshot s, Letterbox box)
    {
        _batch.DrawCalls = 0;
        var d = _device;
        var vp = box.Viewport;
        // The whole window is cleared to black before the viewport narrows to the picture, which
        // is what paints the letterbox bars.
        d.SetRenderTarget(null);
        d.Viewport = new Viewport(0, 0, box.WindowWidth, box.WindowHeight);
        d.Clear(XColor.Black);
        var viewport = new Viewport(vp.X, vp.Y, vp.Width, vp.Height);

        var screen = Engine.UI.UiLayout.ScreenSize;
        // Top is 0 and bottom is screen.Y, so the origin is the top left corner and y grows
        // downwards, whatever the window's real size.
        var ui = Matrix.CreateOrthographicOffCenter(0, screen.X, screen.Y, 0, 0f, -1f);
        if (s.HasCamera)
        {
            var half = s.ViewSize * 0.5f;
            // Maps the camera's rectangle exactly onto the viewport, y up: centre (10, 5) with a
            // view of 16 × 9 shows x 2..18 and y 0.5..9.5.
            var world = Matrix.CreateOrthographicOffCenter(s.CameraCenter.X - half.X, s.CameraCenter.X + half.X,
                s.CameraCenter.Y - half.Y, s.CameraCenter.Y + half.Y, 0f, -1f);
            // Must come before DrawWorld, which samples the map, and it leaves the map bound as
            // the target, hence the reset that follows.
            if (s.Lighting) DrawLightMap(s, world, vp.Width, vp.Height);
            d.SetRenderTarget(null);
            // Binding a target resets the viewport to the whole of it, so the letterbox has to be
            // set again after every switch back to the window.
            d.Viewport = viewport;
            DrawWorld(s, world, viewport, ui, box.Scale);
        }

        d.SetRenderTarget(null);
        d.Viewport = viewport;
        // With a camera, the first BehindUiCount items were already drawn inside DrawWorld.
        // Without one that pass did not run, so the list starts at 0 and they still appear.
        DrawUi(s, ui, box.Scale, s.HasCamera ? s.BehindUiCount : 0, s.UiCount);
        if (Notice is { Length: > 0 } notice) DrawNotice(notice, ui, box.Scale, screen);
        LastDrawCalls = _batch.DrawCalls;
    }

    /// <summary>
    /// Draws a throwaway frame that touches every path (sprites, flash, lights, layers, text) so shaders
    /// compile and code is ready before the first real frame. Nothing of it is presented.
    /// </summary>
    public void WarmUp()
    {
        var s = new FrameSnapshot { HasCamera = true, CameraCenter = System.Numerics.Vector2.Zero, ViewSize = new(16, 9), Background = EColor.Black, Lighting = true, Ambient = EColor.White };
        ref var q = ref s.AddQuad(0);
        q = new WorldQuad { Fill = QuadFill.Solid, BL = new(-1, -1), BR = new(1, -1), TL = new(-1, 1), TR = new(1, 1), Uv = new(0, 0, 1, 1), Color = EColor.White, Lit = true };
        ref var f = ref s.AddQuad(1);
        f = q with { Flash = EColor.White, Fill = QuadFill.SoftDot };
        ref var u = ref s.AddQuad(2);
        u = q with { Lit = false, Additive = true };
        // A lit quad after the unlit one sends DrawWorld through its layer branch, which the three
        // quads before it would not reach.
        ref var lit = ref s.AddQuad(3);
        lit = q;
        ref var l = ref s.AddLight();
        l = new LightItem { Type = LightType.Point, Color = EColor.White, Intensity = 1, Radius = 2, InnerRadius = 0.5f, Falloff = 0.5f };
        foreach (var bold in new[] { false, true })
        {
            ref var t = ref s.AddUi();
            t = new UiItem { Kind = UiKind.Text, Min = new(0, 0), Size = new(400, 60), Color = EColor.White, Text = "Aa0 Torch: on %", FontSize = 40, Bold = bold, OutlineColor = EColor.Black, OutlineWidth = 2 };
        }
        s.Valid = true;
        var pp = _device.PresentationParameters;
        // Sized from the real back buffer, so the light map and layer made here can be reused by
        // later frames with the same picture size.
        Render(s, new Letterbox(pp.BackBufferWidth, pp.BackBufferHeight, Engine.UI.UiLayout.ScreenSize));
    }

    // ---- world -----------------------------------------------------------------------------------

    private void DrawWorld(FrameSnapshot s, Matrix world, Viewport viewport, Matrix ui, float pixelScale)
    {
        var b = _batch;
        b.Begin(world);
        var half = s.ViewSize * 0.5f;
        var c = s.CameraCenter;
        // The background is a quad and not a Clear, because a clear ignores the viewport and would
        // colour the bars too. Alpha is forced to 1 so nothing beneath shows through.
        b.Quad(_textures.White, new Vector2(c.X - half.X, c.Y + half.Y), c + half, c - half, new Vector2(c.X + half.X, c.Y - half.Y),
            0, 0, 1, 1, Premultiply(s.Background with { A = 1f }));
        if (s.BehindUiCount > 0)
        {
            // The sky canvases, over the background colour and under every sprite (and lit with them).
            b.End();
            // DrawUi opens its own batch with the UI matrix, so the world batch has to be closed
            // before it and begun again after it.
            DrawUi(s, ui, pixelScale, 0, s.BehindUiCount);
            b.Begin(world);
        }

        if (!s.Lighting)
        {
            // Quads are drawn in the sequence of Order, whose entries IndexOf turns into positions
            // in Quads; the storage order of Quads itself does not matter here.
            for (var i = 0; i < s.QuadCount; i++) DrawQuad(ref s.Quads[FrameBuilder.IndexOf(s.Order[i])]);
            b.End();
            return;
        }

        // Lit and unlit pictures interleave in draw order. The first lit run (with the background) is drawn
        // straight into the picture and darkened in place; later lit runs are drawn on a clear layer,
        // darkened there and laid over, so unlit pictures between them stay at full brightness.
        var i0 = 0;
        var first = true;
        // The first round runs even with no quads and counts as lit, so that the background gets
        // its light. For an unlit quad followed by a lit one, the rounds are 0..0 (background
        // alone), 0..1 drawn plainly and 1..2 through the layer. Later rounds start on a quad of
        // their own kind, so they take at least one and the loop ends.
        while (i0 < s.QuadCount || first)
        {
            // The bounds test comes first because Order must not be read at i0 when there are no
            // quads.
            var lit = i0 >= s.QuadCount || s.Quads[FrameBuilder.IndexOf(s.Order[i0])].Lit || first;
            var i1 = i0;
            if (lit)
                while (i1 < s.QuadCount && s.Quads[FrameBuilder.IndexOf(s.Order[i1])].Lit) i1++;
            else
                while (i1 < s.QuadCount && !s.Quads[FrameBuilder.IndexOf(s.Order[i1])].Lit) i1++;

            if (lit && first)
            {
                for (var i = i0; i < i1; i++) DrawQuad(ref s.Quads[FrameBuilder.IndexOf(s.Order[i])]);
                b.End();
                // Darkens everything in the picture so far, sky canvases included. That is right
                // only here, while no unlit picture has been drawn.
                ApplyLightMap(s, world);
                b.Begin(world);
            }
            else if (lit)
            {
                b.End();
                var layer = Layer(viewport.Width, viewport.Height);
                // The picture so far waits in the back buffer while the layer is bound, so the
                // back buffer has to keep its contents across this switch.
                _device.SetRenderTarget(layer);
                // Layer returns its target with old pixels in it. Starting from transparent leaves
                // just this run's pictures, and as Multiply2X keeps destination alpha, empty areas
                // are still transparent after lighting.
                _device.Clear(XColor.Transparent);
                b.Begin(world);
                for (var i = i0; i < i1; i++) DrawQuad(ref s.Quads[FrameBuilder.IndexOf(s.Order[i])]);
                b.End();
                ApplyLightMap(s, world);
                _device.SetRenderTarget(null);
                _device.Viewport = viewport;
                b.Begin(world);
                var h = s.ViewSize * 0.5f;
                // The layer has the viewport's size and is laid over the camera's exact rectangle,
                // so its texels line up with the picture's pixels.
                b.Quad(layer, new Vector2(c.X - h.X, c.Y + h.Y), c + h, c - h, new Vector2(c.X + h.X, c.Y - h.Y), 0, 0, 1, 1, XColor.White);
            }
            else
            {
                for (var i = i0; i < i1; i++) DrawQuad(ref s.Quads[FrameBuilder.IndexOf(s.Order[i])]);
            }
            first = false;
            i0 = i1;
        }
        b.End();
    }

    /// <summary>
    /// Sampler and flash are batch state, not part of a quad, so they are set just before the quad
    /// and put back just after; otherwise the next quads would inherit them.
    /// </summary>
    private void DrawQuad(ref WorldQuad q)
    {
        var b = _batch;
        var color = Premultiply(q.Color);
        // Premultiplied blending keeps 1 − alpha of what is below, so alpha 0 keeps all of it and
        // the colour is purely added. The rgb was already scaled by the real alpha, so fading
        // still works.
        if (q.Additive) color.A = 0;
        Texture2D tex;
        float u0, v0, u1, v1;
        switch (q.Fill)
        {
            // Has to stand before the plain Sprite case, which would also match. Repeating needs a
            // texture of its own, since coordinates past the edge of an atlas region would show
            // neighbouring pictures.
            case QuadFill.Sprite when q.Wrap:
                tex = _textures.Wrapped(q.Sprite!);
                (u0, v0, u1, v1) = (q.Uv.X, q.Uv.Y, q.Uv.Z, q.Uv.W);
                b.SetSampler(QuadBatch.Wrap);
                break;
            case QuadFill.Sprite:
                var r = _textures.Resolve(q.Sprite!);
                tex = r.Texture;
                // Uv is relative to the sprite, so it is rescaled into the sprite's atlas region:
                // with U0 0.25 and U1 0.5, a Uv.X of 0.5 becomes 0.375.
                u0 = r.U0 + (r.U1 - r.U0) * q.Uv.X;
                u1 = r.U0 + (r.U1 - r.U0) * q.Uv.Z;
                v0 = r.V0 + (r.V1 - r.V0) * q.Uv.Y;
                v1 = r.V0 + (r.V1 - r.V0) * q.Uv.W;
                break;
            case QuadFill.SoftDot:
                tex = _textures.SoftDot;
                (u0, v0, u1, v1) = (0, 0, 1, 1);
                break;
            default:
                tex = _textures.White;
                (u0, v0, u1, v1) = (0, 0, 1, 1);
                break;
        }
        // Flash carries its colour in rgb and its strength in A; a strength of 0 leaves the batch
        // in its plain state.
        if (q.Flash.A > 0f) b.SetFlash(new XColor(q.Flash.R, q.Flash.G, q.Flash.B), Math.Clamp(q.Flash.A, 0f, 1f));
        b.Quad(tex, q.TL, q.TR, q.BL, q.BR, u0, v0, u1, v1, color);
        if (q.Flash.A > 0f) b.SetPlain();
        if (q.Wrap) b.SetSampler(QuadBatch.Clamp);
    }

    // ---- lights ----------------------------------------------------------------------------------

    private void DrawLightMap(FrameSnapshot s, Matrix world, int width, int height)
    {
        // At least one pixel each way, because a render target cannot have a zero side; a 1920 ×
        // 1080 picture gets a 960 × 540 map.
        var w = Math.Max(1, width / LightMapDivisor);
        var h = Math.Max(1, height / LightMapDivisor);
        if (_lightMap is null || _lightMap.Width != w || _lightMap.Height != h)
        {
            _lightMap?.Dispose();
            _lightMap = new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        _device.SetRenderTarget(_lightMap);
        var a = s.Ambient;
        // Ambient light is stored halved to match Multiply2X: ambient 1 is stored as 0.5 and
        // leaves colours unchanged, and anything above 2 saturates.
        _device.Clear(new XColor(Math.Clamp(a.R * 0.5f, 0, 1), Math.Clamp(a.G * 0.5f, 0, 1), Math.Clamp(a.B * 0.5f, 0, 1), 1f));
        var b = _batch;
        b.Begin(world, AddLight);
        for (var i = 0; i < s.LightCount; i++)
        {
            ref var l = ref s.Lights[i];
            // The test on Radius avoids dividing by zero. LightFalloff rounds both values to a few
            // steps and caches the result, so lights with nearly equal shapes share a texture.
            var tex = _textures.LightFalloff(l.Radius > 0 ? l.InnerRadius / l.Radius : 0, l.Falloff);
            var k = l.Intensity * 0.5f;
            var color = new XColor(Math.Clamp(l.Color.R * k, 0, 1), Math.Clamp(l.Color.G * k, 0, 1), Math.Clamp(l.Color.B * k, 0, 1), 1f);
            var r = l.Radius;
            var p = l.Position;
            // Intensities above 2 still brighten: stack the glow.
            var passes = Math.Clamp((int)MathF.Ceiling(k), 1, 4);
            // Splits the strength over several additive quads, as one colour cannot exceed 1.
            // Intensity 5 gives k = 2.5 and three passes of 0.83 each, which widens the bright
            // area even where the centre saturates. With at most four passes, a channel at 1 gains
            // nothing beyond intensity 8.
            if (passes > 1)
                color = new XColor(Math.Clamp(l.Color.R * k / passes, 0, 1), Math.Clamp(l.Color.G * k / passes, 0, 1), Math.Clamp(l.Color.B * k / passes, 0, 1), 1f);
            for (var n = 0; n < passes; n++)
                b.Quad(tex, new Vector2(p.X - r, p.Y + r), new Vector2(p.X + r, p.Y + r), new Vector2(p.X - r, p.Y - r), new Vector2(p.X + r, p.Y - r),
                    0, 0, 1, 1, color);
        }
        b.End();
    }

    /// <summary>
    /// Works on whichever target is bound, and begins its own batch, so the caller must have ended
    /// the current one. A picture value of 0.6 becomes 0.3 under a map value of 0.25, stays 0.6
    /// under 0.5, and clips at 1 under 1.
    /// </summary>
    private void ApplyLightMap(FrameSnapshot s, Matrix world)
    {
        if (_lightMap is null) return;
        var b = _batch;
        b.Begin(world, Multiply2X);
        var c = s.CameraCenter;
        var h = s.ViewSize * 0.5f;
        b.Quad(_lightMap, new Vector2(c.X - h.X, c.Y + h.Y), c + h, c - h, new Vector2(c.X + h.X, c.Y - h.Y), 0, 0, 1, 1, XColor.White);
        b.End();
    }

    private RenderTarget2D Layer(int w, int h)
    {
        // A size change replaces the target, and the old one is disposed first so that its GPU
        // memory is not held until garbage collection.
        if (_layer is null || _layer.Width != w || _layer.Height != h)
        {
            _layer?.Dispose();
            _layer = new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        return _layer;
    }

    /// <summary>One line over everything at the top of the screen (the designer's reload says what it did or what is wrong).</summary>
    public string? Notice { get; set; }

    private void DrawNotice(string notice, Matrix ui, float pixelScale, System.Numerics.Vector2 screen)
    {
        var band = new UiItem { Kind = UiKind.Image, Min = new(0, 0), Size = new(screen.X, 64), Color = new EColor(0, 0, 0, 0.75f) };
        var text = new UiItem
        {
            Kind = UiKind.Text, Min = new(24, 0), Size = new(screen.X - 48, 64), Color = new EColor(1f, 0.85f, 0.3f, 1f), Text = notice,
            FontSize = 26, OutlineColor = EColor.Black, OutlineWidth = 0, Align = Engine.UI.TextAlign.Left,
        };
        // Runs after DrawUi has closed its batch; the band goes first so that the text lies on top
        // of it.
        _batch.Begin(ui);
        DrawImage(ref band);
        DrawText(ref text, pixelScale);
        _batch.End();
    }

    // ---- UI --------------------------------------------------------------------------------------

    private void DrawUi(FrameSnapshot s, Matrix ui, float pixelScale, int from, int to)
    {
        // The range includes from and excludes to, so Render and DrawWorld can split the list at
        // BehindUiCount without drawing an item twice or missing one.
        if (to <= from) return;
        var b = _batch;
        b.Begin(ui);
        for (var i = from; i < to; i++)
        {
            ref var item = ref s.Ui[i];
            // Any kind other than Image is taken as text and must have a non-null Text.
            if (item.Kind == UiKind.Image) DrawImage(ref item);
            else DrawText(ref item, pixelScale);
        }
        b.End();
    }

    private void DrawImage(ref UiItem item)
    {
        var b = _batch;
        Texture2D tex;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        var min = item.Min;
        var size = item.Size;
        var wrap = false;
        // Filled rules out repeating even at a full amount: such an item uses its atlas region
        // below and Wrap has no effect.
        if (item.Sprite is { } repeated && item.Wrap && !item.Filled)
        {
            // A repeating part of the picture (a scrolling sky): its own texture, sampled with wrap.
            tex = _textures.Wrapped(repeated);
            (u0, v0, u1, v1) = (item.Uv.X, item.Uv.Y, item.Uv.Z, item.Uv.W);
            b.SetSampler(QuadBatch.Wrap);
            wrap = true;
        }
        else if (item.Sprite is { } sprite)
        {
            var r = _textures.Resolve(sprite);
            tex = r.Texture;
            (u0, v0, u1, v1) = (r.U0, r.V0, r.U1, r.V1);
            if (item.CustomUv)
                (u0, v0, u1, v1) = (r.U0 + (r.U1 - r.U0) * item.Uv.X, r.V0 + (r.V1 - r.V0) * item.Uv.Y,
                    r.U0 + (r.U1 - r.U0) * item.Uv.Z, r.V0 + (r.V1 - r.V0) * item.Uv.W);
            if (item.PreserveAspect && sprite.PixelSize.X > 0 && sprite.PixelSize.Y > 0)
            {
                var aspect = sprite.PixelSize.X / sprite.PixelSize.Y;
                // Shrinks the longer side and centres the rest: a square sprite in a 200 × 100 box
                // is drawn at 100 × 100, moved 50 to the right. The size test above keeps a
                // zero-sized sprite from causing a division by zero.
                var fit = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
                min += (size - fit) * 0.5f;
                size = fit;
            }
        }
        else tex = _textures.White;
        var color = Premultiply(item.Color);

        // A complete fill is the whole rectangle, so it skips the cutting below. The wrap sampler
        // can only be active on this path, which is why it is reset just here.
        if (!item.Filled || item.FillAmount >= 1f)
        {
            b.Rect(tex, min, size, u0, v0, u1, v1, color);
            if (wrap) b.SetSampler(QuadBatch.Clamp);
            return;
        }
        var f = Math.Clamp(item.FillAmount, 0f, 1f);
        switch (item.FillMethod)
        {
            case FillMethod.Horizontal:
                // Rectangle and texture coordinates are cut by the same share, so the picture is
                // uncovered, not squeezed. At f = 0.25 on a width of 200 from the far side, the
                // strip starts 150 in, is 50 wide and shows the last quarter of the picture.
                if (item.FillOrigin == 0)
                    b.Rect(tex, min, new Vector2(size.X * f, size.Y), u0, v0, u0 + (u1 - u0) * f, v1, color);
                else
                    b.Rect(tex, new Vector2(min.X + size.X * (1 - f), min.Y), new Vector2(size.X * f, size.Y), u1 - (u1 - u0) * f, v0, u1, v1, color);
                break;
            case FillMethod.Vertical:
                // Origin 0 fills from the bottom; screen y grows downwards.
                if (item.FillOrigin == 0)
                    b.Rect(tex, new Vector2(min.X, min.Y + size.Y * (1 - f)), new Vector2(size.X, size.Y * f), u0, v1 - (v1 - v0) * f, u1, v1, color);
                else
                    b.Rect(tex, min, new Vector2(size.X, size.Y * f), u0, v0, u1, v0 + (v1 - v0) * f, color);
                break;
            default:
                // Any other fill method is radial. A quarter from origin 0 gives two triangles,
                // 270° to 225° and 225° to 180°, covering the lower left quarter. Breaking at the
                // corners is what keeps the outer edge on the rectangle.
                RadialFill.Triangles(item.FillOrigin, f, _radial);
                foreach (var (p1, p2) in _radial)
                {
                    // Each triangle is a quad with two equal corners; positions and uvs follow the 0..1 square.
                    var c = new Vector2(0.5f, 0.5f);
                    // The sweep is worked out in the unit square and stretched with the item, so
                    // position and texture coordinates come from the same point and the picture is
                    // not distorted.
                    Vector2 P(Vector2 t) => min + t * size;
                    float U(Vector2 t) => u0 + (u1 - u0) * t.X;
                    float V(Vector2 t) => v0 + (v1 - v0) * t.Y;
                    TriangleQuad(tex, P(c), P(p1), P(p2), U(c), V(c), U(p1), V(p1), U(p2), V(p2), color);
                }
                break;
        }
    }

    private void TriangleQuad(Texture2D tex, Vector2 a, Vector2 bb, Vector2 c, float ua, float va, float ub, float vb, float uc, float vc, XColor color)
    {
        var tl = new VertexPositionColorTexture(new Vector3(a.X, a.Y, 0), color, new Microsoft.Xna.Framework.Vector2(ua, va));
        var tr = new VertexPositionColorTexture(new Vector3(bb.X, bb.Y, 0), color, new Microsoft.Xna.Framework.Vector2(ub, vb));
        var bl = new VertexPositionColorTexture(new Vector3(c.X, c.Y, 0), color, new Microsoft.Xna.Framework.Vector2(uc, vc));
        // With two corners equal, one of the quad's two triangles has no area, which lets a single
        // triangle go through the quad batch.
        var br = bl;
        _batch.DrawQuad(tex, ref tl, ref tr, ref bl, ref br);
    }

    private void DrawText(ref UiItem item, float pixelScale)
    {
        var text = item.Text!;
        // The font is asked for at its size in window pixels, at least 1, and scaled back by inv
        // when drawn, so glyphs stay sharp at any window size.
        var fontPixels = Math.Max(1f, item.FontSize * pixelScale);
        // Whole sizes keep the number of rasterised glyph sets small while a window is resized.
        // Size 40 at scale 0.67 is 26.8, becomes 27 and is drawn about 40.3 units high.
        var font = (item.Bold ? _bold : _regular).GetFont(MathF.Round(fontPixels));
        var inv = new Microsoft.Xna.Framework.Vector2(1f / pixelScale);
        var lineHeight = font.LineHeight / pixelScale;
        // Single lines (nearly every label) are drawn without splitting, so steady frames allocate nothing here.
        var lineCount = 1;
        foreach (var ch in text)
            if (ch == '\n') lineCount++;
        // Centres the block of lines vertically: two lines of 30 in a box of 64 start 2 below its
        // top. Text taller than its box sticks out equally above and below.
        var y = item.Min.Y + (item.Size.Y - lineHeight * lineCount) * 0.5f;
        var face = Premultiply(item.Color);
        var outline = Premultiply(item.OutlineColor);
        if (lineCount == 1)
        {
            DrawLine(font, text, ref item, y, inv, pixelScale, face, outline);
            return;
        }
        // An empty line draws nothing but still moves y down, matching the count of newlines used
        // for centring.
        foreach (var line in text.Split('\n'))
        {
            DrawLine(font, line, ref item, y, inv, pixelScale, face, outline);
            y += lineHeight;
        }
    }

    private void DrawLine(SpriteFontBase font, string line, ref UiItem item, float y, Microsoft.Xna.Framework.Vector2 inv, float pixelScale,
        XColor face, XColor outline)
    {
        // Measured in font pixels, then brought back to layout units so it can be compared with
        // the item's box.
        var width = font.MeasureString(line).X / pixelScale;
        var x = item.Align switch
        {
            TextAlign.Left => item.Min.X,
            TextAlign.Right => item.Min.X + item.Size.X - width,
            _ => item.Min.X + (item.Size.X - width) * 0.5f,
        };
        var ow = item.OutlineWidth;
        if (ow > 0f && outline.A > 0)
        {
            // Eight offset copies make an outline of any colour around the face.
            for (var k = 0; k < 8; k++)
            {
                // Steps of 45° on a circle of radius ow, so diagonal copies are no further out
                // than straight ones: at width 2, k = 1 shifts by about (1.41, 1.41).
                var (sn, cs) = MathF.SinCos(k * MathF.PI / 4f);
                font.DrawText(_batch, line, new Microsoft.Xna.Framework.Vector2(x + cs * ow, y + sn * ow), outline, 0f,
                    Microsoft.Xna.Framework.Vector2.Zero, inv, 0f, 0f, 0f, TextStyle.None, FontSystemEffect.None, 0);
            }
        }
        // The face comes last so that it covers the middle of the outline copies.
        font.DrawText(_batch, line, new Microsoft.Xna.Framework.Vector2(x, y), face, 0f,
            Microsoft.Xna.Framework.Vector2.Zero, inv, 0f, 0f, 0f, TextStyle.None, FontSystemEffect.None, 0);
    }

    // ---- helpers ---------------------------------------------------------------------------------

    private static XColor Premultiply(EColor c)
    {
        // Channels are clamped before scaling, so a colour above 1 cannot outshine its alpha: (1,
        // 0.5, 0) at alpha 0.5 becomes (0.5, 0.25, 0, 0.5).
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    /// <summary>
    /// Releases what this class made itself. The targets may be null if no frame needed them.
    /// </summary>
    public void Dispose()
    {
        _lightMap?.Dispose();
        _layer?.Dispose();
        _batch.Dispose();
        _regular.Dispose();
        _bold.Dispose();
    }
}
