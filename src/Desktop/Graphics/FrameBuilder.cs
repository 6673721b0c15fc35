/*
 * Walks the scene once per Capture call and writes everything to draw into a reusable snapshot
 * that a renderer can read later without touching the scene. Sprites, particles and outlines
 * become world quads with a packed sort key each, and one sort of those keys gives the draw order
 * while the quads stay where they were added. The world part needs an active main camera; the UI
 * part runs either way and keeps its order of capture. Body offsets are gathered before the
 * sprites that look them up. The dictionary and lists kept in fields are scratch space refilled as
 * captures run, so one builder must not run two captures at once.
 */
using System.Numerics;

namespace BandanaTrail.Desktop.Graphics;

/// <summary>
/// Copies a scene's drawable state into a <see cref="FrameSnapshot"/>: the main camera's view, the sprites
/// and particles inside it in draw order, the lights, and the UI canvases in screen pixels. No GPU here.
/// </summary>
internal sealed class FrameBuilder
{
    /// <summary>
    /// A key holds the layer's rank in bits 60 to 63, the order in bits 28 to 59 and the quad's
    /// index in bits 0 to 27. So ranks must stay within 0 to 15, and a frame below 2^28 quads, or
    /// the parts run into each other or lose bits.
    /// </summary>
    private const int IndexBits = 28;
    private const ulong IndexMask = (1UL << IndexBits) - 1;


    /// <summary>Sort key of a layer and order; later keys draw on top. Ties keep the order of capture.</summary>
    public static ulong SortKey(string? layer, int order) =>
        ((ulong)SortingLayers.Rank(layer) << 60) | ((ulong)(uint)(order ^ int.MinValue) << IndexBits);

    /// <summary>
    /// Recovers the quad's place in the snapshot's Quads from a sorted key. AddQuad ORs that index
    /// into the low bits SortKey leaves zero, so the key must come from Order, not straight from
    /// SortKey, which would give 0.
    /// </summary>
    public static int IndexOf(ulong key) => (int)(key & IndexMask);

    /// <summary>Draw every collider, trigger and designer outline over the picture (F3, --outlines).</summary>
    public bool ShowOutlines { get; set; }

    // Outline lines are this fraction of the view's height thick (two pixels of a 720-pixel window).
    private const float OutlineThickness = 1f / 360f;
    /// <summary>
    /// Refilled for each capture that shows outlines; its shapes are copied into quads before
    /// Capture returns.
    /// </summary>
    private readonly OutlineCanvas _outlines = new();

    public void Capture(Scene scene, FrameSnapshot snap)
    {
        // Clearing also sets Valid to false, and it only turns true on the last line, so a capture
        // that throws halfway leaves a snapshot marked invalid.
        snap.Clear();
        snap.Frame = Clock.FrameCount;
        var index = RenderIndex.For(scene);

        var cam = MainCamera(scene);
        if (cam is not null)
        {
            // Clear resets this flag but not the centre, view size or background, which keep an
            // earlier frame's values when there is no camera. Readers must check the flag first.
            snap.HasCamera = true;
            var p = cam.Transform.Position;
            snap.CameraCenter = new Vector2(p.X, p.Y);
            snap.ViewSize = cam.ViewSize;
            snap.Background = cam.Background;
            var view = cam.ViewBounds;
            // Must come before CaptureSprites, whose DrawOffset calls read the dictionary filled
            // here.
            CollectDrawOffsets(scene);
            CaptureSprites(index, snap, view);
            CaptureParticles(index, snap, view);
            CaptureLights(index, snap, view);
            if (ShowOutlines) CaptureOutlines(scene, snap, view, cam.ViewSize.Y * OutlineThickness);
            // Sorts only the used part of Order, as older keys may lie beyond it. Array.Sort is
            // not stable, but the index in the low bits makes each key unique, so quads of equal
            // layer and order keep their capture order: sprites, then particles, then outlines.
            Array.Sort(snap.Order, 0, snap.QuadCount);
        }
        CaptureUi(scene, snap);
        snap.Valid = true;
    }

    private void CaptureOutlines(Scene scene, FrameSnapshot snap, Bounds view, float thickness)
    {
        Outlines.Collect(scene, _outlines);
        // The highest order within its layer. Outlines are captured last, so their larger indices
        // also put them above any other quad with this same key.
        var key = SortKey("Front", int.MaxValue);
        foreach (var s in _outlines.Shapes)
        {
            var min = Vector2.Min(s.A, s.B);
            var max = Vector2.Max(s.A, s.B);
            if (s.Filled)
            {
                min = Vector2.Min(min, s.C);
                max = Vector2.Max(max, s.C);
            }
            // The box is grown by the thickness because a horizontal or vertical line has no
            // extent of its own across its direction, while its bar reaches half a thickness to
            // each side.
            if (!view.Intersects(Bounds.FromMinMax(min - new Vector2(thickness), max + new Vector2(thickness)))) continue;
            // The reference points into the snapshot's array, which the next AddQuad may replace
            // with a larger one. Finish writing a quad before adding another; later writes could
            // land in the old array.
            ref var q = ref snap.AddQuad(key);
            q.Sprite = null;
            q.Fill = QuadFill.Solid;
            if (s.Filled)
            {
                (q.TL, q.TR, q.BL, q.BR) = (s.A, s.B, s.C, s.C);
            }
            else
            {
                var d = s.B - s.A;
                var len = d.Length();
                // Half a thickness at right angles to the line: from (0,0) to (4,0), d is (4,0)
                // and n is (0, thickness / 2), so the bar straddles the line. A line of almost no
                // length takes a fixed direction, which avoids dividing by zero and putting NaN in
                // the corners.
                var n = len > 1e-6f ? new Vector2(-d.Y, d.X) / len * (thickness * 0.5f) : new Vector2(thickness * 0.5f, 0);
                (q.TL, q.TR, q.BL, q.BR) = (s.A + n, s.B + n, s.A - n, s.B - n);
            }
            q.Uv = new Vector4(0, 0, 1, 1);
            q.Wrap = false;
            q.Color = s.Color;
            q.Flash = default;
            q.Lit = false;
            q.Additive = false;
        }
    }

    // Interpolating bodies drawn off their physics place this frame, by their objects' transforms.
    private readonly Dictionary<Transform, Vector2> _drawOffsets = new();

    /// <summary>
    /// Zero offsets are left out, so a body at rest does not stop the search in DrawOffset, which
    /// goes on to a moving body further up. Keys are the bodies' own transforms.
    /// </summary>
    private void CollectDrawOffsets(Scene scene)
    {
        _drawOffsets.Clear();
        foreach (var rb in scene.Physics.InterpolatedBodies)
        {
            if (rb.IsDestroyed) continue;
            var d = rb.DrawOffset;
            if (d != Vector2.Zero) _drawOffsets[rb.Transform] = d;
        }
    }

    /// <summary>Where a renderer is drawn off its transform: by the interpolating body it rides on, if any.</summary>
    private Vector2 DrawOffset(Transform t)
    {
        if (_drawOffsets.Count == 0) return Vector2.Zero;
        // The search starts at the renderer's own transform and the nearest stored ancestor wins;
        // offsets of nested bodies are not added together.
        for (var p = t; p is not null; p = p.Parent)
            if (_drawOffsets.TryGetValue(p, out var d)) return d;
        return Vector2.Zero;
    }

    /// <summary>
    /// Looks at one tagged object only. If it is missing, has no camera, or its camera is inactive,
    /// the result is null and no other camera is tried, so the frame has no world quads or lights.
    /// </summary>
    private static Camera? MainCamera(Scene scene)
    {
        var o = scene.FindWithTag("MainCamera");
        var cam = o?.GetComponent<Camera>();
        return cam is { IsActiveAndEnabled: true } ? cam : null;
    }

    private readonly List<SpriteRenderer> _inView = new();

    private void CaptureSprites(RenderIndex index, FrameSnapshot snap, Bounds view)
    {
        // Only the renderers the index finds near the view, in the index's order (ties draw in it).
        var sprites = _inView;
        index.SpritesIn(view, sprites);
        for (var i = 0; i < sprites.Count; i++)
        {
            var r = sprites[i];
            if (!r.IsActiveAndEnabled || r.Color.A <= 0f) continue;
            var size = r.DrawSize;
            var pivot = r.Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
            // Corners relative to the pivot at the local origin. With size (2, 1) and pivot (0.25,
            // 0), x runs from -0.5 to 1.5; FlipX turns that into 0.5 to -1.5, so the left edge of
            // the picture lands on the right.
            var x0 = -pivot.X * size.X;
            var x1 = (1f - pivot.X) * size.X;
            var y0 = -pivot.Y * size.Y;
            var y1 = (1f - pivot.Y) * size.Y;
            // Flips mirror the picture about the pivot, like a negative scale on that axis.
            if (r.FlipX) (x0, x1) = (-x0, -x1);
            if (r.FlipY) (y0, y1) = (-y0, -y1);
            // A local copy of the matrix, so adding the shift to its translation moves only the
            // drawn picture and leaves the transform as it was.
            var m = r.Transform.LocalToWorld;
            var shift = DrawOffset(r.Transform);
            m.M41 += shift.X;
            m.M42 += shift.Y;
            var bl = Apply(m, x0, y0);
            var br = Apply(m, x1, y0);
            var tl = Apply(m, x0, y1);
            var tr = Apply(m, x1, y1);
            // Rotation, shear or a flip can make any corner the outermost, so all four are
            // compared. This exact test narrows the index's coarser answer and includes the draw
            // offset.
            var min = Vector2.Min(Vector2.Min(bl, br), Vector2.Min(tl, tr));
            var max = Vector2.Max(Vector2.Max(bl, br), Vector2.Max(tl, tr));
            if (!view.Intersects(Bounds.FromMinMax(min, max))) continue;

            ref var q = ref snap.AddQuad(SortKey(r.SortingLayer, r.SortingOrder));
            q.Sprite = r.Sprite;
            q.Fill = r.Sprite is null ? QuadFill.Solid : QuadFill.Sprite;
            q.BL = bl;
            q.BR = br;
            q.TL = tl;
            q.TR = tr;
            // UvRect is (x, y, width, height) with y up; textures are stored top row first.
            var uv = r.UvRect;
            // Turns the rectangle into left, top, right, bottom with v down. For example (0.5, 0,
            // 0.5, 0.25), the lower right part, becomes (0.5, 0.75, 1, 1).
            q.Uv = new Vector4(uv.X, 1f - (uv.Y + uv.W), uv.X + uv.Z, 1f - uv.Y);
            q.Wrap = uv.X < 0 || uv.Y < 0 || uv.X + uv.Z > 1f || uv.Y + uv.W > 1f;
            q.Color = r.Color;
            // The tint travels as a flash, a colour blended towards by its alpha, separate from
            // the multiplied Color. The default value has zero alpha and so draws plainly.
            q.Flash = r.Material is "Default" or "" ? default : r.Tint;
            q.Lit = r.Lit;
            q.Additive = false;
        }
    }

    private static void CaptureParticles(RenderIndex index, FrameSnapshot snap, Bounds view)
    {
        var emitters = index.Emitters;
        for (var i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            // Emitters inside a canvas are left to CaptureUiParticles, which places them in canvas
            // pixels.
            if (!e.IsActiveAndEnabled || e.ParticleCount == 0 || e.InCanvas) continue;
            var key = SortKey(e.SortingLayer, e.SortingOrder);
            var fill = e.Sprite is null ? QuadFill.SoftDot : QuadFill.Sprite;
            var particles = e.Particles;
            for (var k = 0; k < particles.Length; k++)
            {
                // Positions are used as world coordinates directly: neither the emitter's
                // transform nor a body's draw offset is applied here.
                ref readonly var p = ref particles[k];
                var half = e.SizeAt(p) * 0.5f;
                if (half <= 0) continue;
                if (p.Position.X + half < view.Min.X || p.Position.X - half > view.Max.X
                    || p.Position.Y + half < view.Min.Y || p.Position.Y - half > view.Max.Y) continue;
                var color = e.ColorAt(p);
                if (color.A <= 0f) continue;
                var (s, c) = MathF.SinCos(p.Rotation);
                // The particle's half-width and half-height axes, turned by its rotation in
                // radians. At rotation 0 and half 0.5 they are (0.5, 0) and (0, 0.5), putting the
                // bottom-left corner at (-0.5, -0.5) from the centre.
                var ax = new Vector2(c, s) * half;
                var ay = new Vector2(-s, c) * half;
                ref var q = ref snap.AddQuad(key);
                q.Sprite = e.Sprite;
                q.Fill = fill;
                q.BL = p.Position - ax - ay;
                q.BR = p.Position + ax - ay;
                q.TL = p.Position - ax + ay;
                q.TR = p.Position + ax + ay;
                q.Uv = new Vector4(0, 0, 1, 1);
                q.Wrap = false;
                q.Color = color;
                q.Flash = default;
                q.Lit = !e.Additive;
                q.Additive = e.Additive;
            }
        }
    }

    private static void CaptureLights(RenderIndex index, FrameSnapshot snap, Bounds view)
    {
        var lights = index.Lights;
        // Global lights set the ambient; without any the world keeps its full colour and point lights only add.
        var ambient = new Color(0, 0, 0, 1);
        var anyGlobal = false;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled) continue;
            // Set before the intensity and view tests, so an active light that is off screen or
            // has no strength still switches the frame to lit drawing.
            snap.Lighting = true;
            if (l.LightType == LightType.Global)
            {
                anyGlobal = true;
                // Global lights add up without a cap: two white ones of intensity 0.25 and 0.5
                // give an ambient of 0.75. Alpha stays 1.
                ambient.R += l.Color.R * l.Intensity;
                ambient.G += l.Color.G * l.Intensity;
                ambient.B += l.Color.B * l.Intensity;
                continue;
            }
            if (l.Intensity <= 0 || l.Radius <= 0) continue;
            var p = l.Transform.Position;
            var pos = new Vector2(p.X, p.Y);
            if (!view.Intersects(new Bounds(pos, new Vector2(l.Radius * 2)))) continue;
            // Clear resets the light count but not the array's contents, so a reused slot holds an
            // old light and every field has to be written.
            ref var item = ref snap.AddLight();
            item.Type = l.LightType;
            item.Position = pos;
            item.Color = l.Color;
            item.Intensity = l.Intensity;
            item.Radius = l.Radius;
            // Radius is above zero here, so the clamp's lower bound cannot exceed its upper one,
            // which would throw.
            item.InnerRadius = Math.Clamp(l.InnerRadius, 0, l.Radius);
            item.Falloff = Math.Clamp(l.Falloff, 0, 1);
        }
        snap.Ambient = anyGlobal ? ambient : Color.White;
    }

    /// <summary>A UI element's particle bursts, drawn over its picture in canvas pixels.</summary>
    private static void CaptureUiParticles(Canvas canvas, SceneObject obj, float alpha, FrameSnapshot snap)
    {
        var e = obj.GetComponent<ParticleEmitter>();
        if (e is null || !e.IsActiveAndEnabled || e.ParticleCount == 0) return;
        var particles = e.Particles;
        for (var k = 0; k < particles.Length; k++)
        {
            ref readonly var p = ref particles[k];
            var half = e.SizeAt(p) * 0.5f;
            if (half <= 0) continue;
            var color = e.ColorAt(p);
            color.A *= alpha;
            if (color.A <= 0f) continue;
            // Two opposite corners are converted and then sorted by Min and Max, so the size stays
            // positive even if the conversion turns an axis round. The particle's rotation is not
            // used.
            var a = UiLayout.CanvasToScreen(canvas, p.Position - new Vector2(half));
            var b = UiLayout.CanvasToScreen(canvas, p.Position + new Vector2(half));
            // Clear wipes used UI slots, so fields not set here, such as CustomUv and Wrap, are at
            // their defaults.
            ref var item = ref snap.AddUi();
            item.Kind = UiKind.Image;
            item.Min = Vector2.Min(a, b);
            item.Size = Vector2.Max(a, b) - item.Min;
            item.Color = color;
            item.Sprite = e.Sprite;
            item.Filled = false;
            item.PreserveAspect = false;
            item.Text = null;
        }
    }

    private static Vector2 Apply(in Matrix4x4 m, float x, float y) =>
        new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);

    // ---- UI --------------------------------------------------------------------------------------

    private readonly List<Canvas> _canvases = new();
    private readonly List<UiElement> _elements = new();

    private void CaptureUi(Scene scene, FrameSnapshot snap)
    {
        UiLayout.GetCanvases(scene, _canvases);
        // Canvases beneath the world first, so the renderer can draw them before the sprites.
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var canvas in _canvases)
                if (canvas.BehindWorld == (pass == 0)) CaptureCanvas(canvas, snap);
            // Taken between the passes, so items from 0 up to this count belong beneath the world
            // and the rest above it. Within each group the canvases keep the order of the list.
            if (pass == 0) snap.BehindUiCount = snap.UiCount;
        }
    }

    private void CaptureCanvas(Canvas canvas, FrameSnapshot snap)
    {
        {
            _elements.Clear();
            UiLayout.CollectElements(canvas, _elements);
            foreach (var el in _elements)
            {
                if (el.Rect is null) continue;
                var alpha = el.Groups.Alpha;
                // Leaves out the whole element, its focus ring, particles and text included, not
                // just its image.
                if (alpha <= 0f) continue;
                var (cmin, csize) = el.Frame.CanvasRect;
                var a = UiLayout.CanvasToScreen(canvas, cmin);
                var b = UiLayout.CanvasToScreen(canvas, cmin + csize);
                var min = Vector2.Min(a, b);
                var size = Vector2.Max(a, b) - min;
                if (size.X <= 0f || size.Y <= 0f) continue;
                // Screen pixels per canvas pixel of this element (its own scale and a world canvas's zoom included).
                var pixelScale = csize.Y > 0 ? size.Y / csize.Y : UiLayout.ScaleFactor(canvas);
                // Screen pixels per unit of the element's own size, used for text. If the frame is
                // 50 high, covers 100 canvas pixels and lands on 150 screen pixels, pixelScale is
                // 1.5 and this is 3, so a font size of 20 becomes 60.
                var unscaled = el.Frame.Size.Y > 0 ? size.Y / el.Frame.Size.Y : pixelScale;

                var image = el.Object.GetComponent<UiImage>();
                if (image is { Enabled: true })
                {
                    var color = UiLayout.DrawColor(image, alpha);
                    if (color.A > 0f && (!image.Filled || image.FillAmount > 0f))
                    {
                        ref var item = ref snap.AddUi();
                        item.Kind = UiKind.Image;
                        item.Min = min;
                        item.Size = size;
                        item.Color = color;
                        item.Sprite = image.Sprite;
                        item.Filled = image.Filled;
                        item.FillMethod = image.FillMethod;
                        item.FillOrigin = image.FillOrigin;
                        item.FillAmount = image.FillAmount;
                        item.PreserveAspect = image.PreserveAspect;
                        // UvRect is (x, y, width, height) with y up; textures are stored top row first.
                        var uv = image.UvRect;
                        item.CustomUv = uv != new Vector4(0, 0, 1, 1);
                        item.Uv = new Vector4(uv.X, 1f - (uv.Y + uv.W), uv.X + uv.Z, 1f - uv.Y);
                        item.Wrap = uv.X < 0 || uv.Y < 0 || uv.X + uv.Z > 1f || uv.Y + uv.W > 1f;
                        item.Text = null;
                    }
                }

                // UI items are not sorted, so the order of these steps is the order of the layers:
                // image, focus ring, particles, then text on top.
                if (el.Object.GetComponent<UiButton>() is { IsFocused: true }) AddFocusRing(snap, min, size, pixelScale, alpha);

                CaptureUiParticles(canvas, el.Object, alpha, snap);

                var text = el.Object.GetComponent<UiText>();
                if (text is { Enabled: true } && !string.IsNullOrEmpty(text.Text))
                {
                    var color = UiLayout.DrawColor(text, alpha);
                    if (color.A > 0f)
                    {
                        ref var item = ref snap.AddUi();
                        item.Kind = UiKind.Text;
                        item.Min = min;
                        item.Size = size;
                        item.Color = color;
                        item.Sprite = null;
                        item.Text = text.Text;
                        item.FontSize = text.FontSize * unscaled;
                        item.Align = text.Align;
                        item.Bold = text.Bold;
                        var outline = text.OutlineColor;
                        outline.A *= alpha;
                        item.OutlineColor = outline;
                        item.OutlineWidth = text.OutlineWidth * unscaled;
                    }
                }
            }
        }
    }

    /// <summary>
    /// The frame around the focused button: a bright yellow band edged in dark brown on both sides, so it
    /// stands out on cream panels, the sky, orange buttons and the dark HUD alike. Solid bars, cheap to draw.
    /// </summary>
    internal static readonly Color FocusRingColor = new(1f, 0.85f, 0.1f, 1f);

    internal static readonly Color FocusRingEdgeColor = new(0.16f, 0.07f, 0.02f, 1f);

    private static void AddFocusRing(FrameSnapshot snap, Vector2 min, Vector2 size, float pixelScale, float alpha)
    {
        // The minimums keep the ring visible when the UI is scaled down. At scale 1 the band is 7,
        // the edge 3 and the gap 2, so the dark ring covers 2 to 15 pixels outside the button and
        // the bright one 5 to 12.
        var band = MathF.Max(3f, 7f * pixelScale);
        var edge = MathF.Max(2f, 3f * pixelScale);
        var gap = 2f * pixelScale;
        var edgeColor = FocusRingEdgeColor;
        edgeColor.A *= alpha;
        var color = FocusRingColor;
        color.A *= alpha;
        // The dark ring spans both edges and the band; the bright band is drawn over its middle.
        var whole = band + 2f * edge;
        Ring(snap, min - new Vector2(gap + whole), size + new Vector2(2f * (gap + whole)), whole, edgeColor);
        Ring(snap, min - new Vector2(gap + edge + band), size + new Vector2(2f * (gap + edge + band)), band, color);
    }

    /// <summary>
    /// Here o is the outer top-left corner and t the thickness, growing inwards. The side bars fit
    /// between the top and bottom ones, so no corner is drawn twice, which would show as darker
    /// spots when the colour is translucent.
    /// </summary>
    private static void Ring(FrameSnapshot snap, Vector2 o, Vector2 outer, float t, Color color)
    {
        Bar(snap, o, new Vector2(outer.X, t), color);
        Bar(snap, new Vector2(o.X, o.Y + outer.Y - t), new Vector2(outer.X, t), color);
        Bar(snap, new Vector2(o.X, o.Y + t), new Vector2(t, outer.Y - 2f * t), color);
        Bar(snap, new Vector2(o.X + outer.X - t, o.Y + t), new Vector2(t, outer.Y - 2f * t), color);
    }

    private static void Bar(FrameSnapshot snap, Vector2 min, Vector2 size, Color color)
    {
        ref var item = ref snap.AddUi();
        item.Kind = UiKind.Image;
        item.Min = min;
        item.Size = size;
        item.Color = color;
        item.Sprite = null;
        item.Filled = false;
        item.PreserveAspect = false;
        item.Text = null;
    }
}
