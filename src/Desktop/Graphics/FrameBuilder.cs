using System.Numerics;
using BandanaTrail.Engine;
using BandanaTrail.Engine.Rendering;
using BandanaTrail.Engine.UI;

namespace BandanaTrail.Desktop.Graphics;

/// <summary>
/// Copies a scene's drawable state into a <see cref="FrameSnapshot"/>: the main camera's view, the sprites
/// and particles inside it in draw order, the lights, and the UI canvases in screen pixels. No GPU here.
/// </summary>
internal sealed class FrameBuilder
{
    private const int IndexBits = 28;
    private const ulong IndexMask = (1UL << IndexBits) - 1;

    private readonly List<(Canvas, int)> _canvasSort = new();

    /// <summary>Sort key of a layer and order; later keys draw on top. Ties keep the order of capture.</summary>
    public static ulong SortKey(string? layer, int order) =>
        ((ulong)SortingLayers.Rank(layer) << 60) | ((ulong)(uint)(order ^ int.MinValue) << IndexBits);

    public static int IndexOf(ulong key) => (int)(key & IndexMask);

    public void Capture(Scene scene, FrameSnapshot snap, Vector2 screenSize)
    {
        snap.Clear();
        snap.Frame = Clock.FrameCount;
        var index = RenderIndex.For(scene);

        var cam = MainCamera(scene);
        if (cam is not null)
        {
            snap.HasCamera = true;
            var p = cam.Transform.Position;
            snap.CameraCenter = new Vector2(p.X, p.Y);
            snap.ViewSize = cam.ViewSize;
            snap.Background = cam.Background;
            var view = cam.ViewBounds;
            CaptureSprites(index, snap, view);
            CaptureParticles(index, snap, view);
            CaptureLights(index, snap, view);
            Array.Sort(snap.Order, 0, snap.QuadCount);
        }
        CaptureUi(index, snap, screenSize);
        snap.Valid = true;
    }

    private static Camera? MainCamera(Scene scene)
    {
        var o = scene.FindWithTag("MainCamera");
        var cam = o?.GetComponent<Camera>();
        return cam is { IsActiveAndEnabled: true } ? cam : null;
    }

    private static void CaptureSprites(RenderIndex index, FrameSnapshot snap, Bounds view)
    {
        var sprites = index.Sprites;
        for (var i = 0; i < sprites.Count; i++)
        {
            var r = sprites[i];
            if (!r.IsActiveAndEnabled || r.Color.A <= 0f) continue;
            var size = r.DrawSize;
            var pivot = r.Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
            var x0 = -pivot.X * size.X;
            var x1 = (1f - pivot.X) * size.X;
            var y0 = -pivot.Y * size.Y;
            var y1 = (1f - pivot.Y) * size.Y;
            // Flips mirror the picture about the pivot, like a negative scale on that axis.
            if (r.FlipX) (x0, x1) = (-x0, -x1);
            if (r.FlipY) (y0, y1) = (-y0, -y1);
            var m = r.Transform.LocalToWorld;
            var bl = Apply(m, x0, y0);
            var br = Apply(m, x1, y0);
            var tl = Apply(m, x0, y1);
            var tr = Apply(m, x1, y1);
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
            q.Uv = new Vector4(uv.X, 1f - (uv.Y + uv.W), uv.X + uv.Z, 1f - uv.Y);
            q.Wrap = uv.X < 0 || uv.Y < 0 || uv.X + uv.Z > 1f || uv.Y + uv.W > 1f;
            q.Color = r.Color;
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
            if (!e.IsActiveAndEnabled || e.ParticleCount == 0) continue;
            var key = SortKey(e.SortingLayer, e.SortingOrder);
            var fill = e.Sprite is null ? QuadFill.SoftDot : QuadFill.Sprite;
            var particles = e.Particles;
            for (var k = 0; k < particles.Length; k++)
            {
                ref readonly var p = ref particles[k];
                var half = e.SizeAt(p) * 0.5f;
                if (half <= 0) continue;
                if (p.Position.X + half < view.Min.X || p.Position.X - half > view.Max.X
                    || p.Position.Y + half < view.Min.Y || p.Position.Y - half > view.Max.Y) continue;
                var color = e.ColorAt(p);
                if (color.A <= 0f) continue;
                var (s, c) = MathF.SinCos(p.Rotation);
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
        var ambient = new Color(0, 0, 0, 1);
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled) continue;
            snap.Lighting = true;
            if (l.LightType == LightType.Global)
            {
                ambient.R += l.Color.R * l.Intensity;
                ambient.G += l.Color.G * l.Intensity;
                ambient.B += l.Color.B * l.Intensity;
                continue;
            }
            if (l.Intensity <= 0 || l.Radius <= 0) continue;
            var p = l.Transform.Position;
            var pos = new Vector2(p.X, p.Y);
            if (!view.Intersects(new Bounds(pos, new Vector2(l.Radius * 2)))) continue;
            ref var item = ref snap.AddLight();
            item.Type = l.LightType;
            item.Position = pos;
            item.Color = l.Color;
            item.Intensity = l.Intensity;
            item.Radius = l.Radius;
            item.InnerRadius = Math.Clamp(l.InnerRadius, 0, l.Radius);
            item.Falloff = Math.Clamp(l.Falloff, 0, 1);
        }
        snap.Ambient = ambient;
    }

    private static Vector2 Apply(in Matrix4x4 m, float x, float y) =>
        new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);

    // ---- UI --------------------------------------------------------------------------------------

    private void CaptureUi(RenderIndex index, FrameSnapshot snap, Vector2 screen)
    {
        _canvasSort.Clear();
        var canvases = index.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            // A canvas inside another is drawn by the outer one's walk.
            if (c.Transform.Parent?.Object.GetComponentInParent<Canvas>() is { IsActiveAndEnabled: true }) continue;
            _canvasSort.Add((c, i));
        }
        _canvasSort.Sort(static (a, b) => a.Item1.SortingOrder != b.Item1.SortingOrder
            ? a.Item1.SortingOrder.CompareTo(b.Item1.SortingOrder)
            : a.Item2.CompareTo(b.Item2));
        foreach (var (canvas, _) in _canvasSort)
        {
            var reference = canvas.ReferenceResolution;
            var scale = new Vector2(
                reference.X > 0 ? screen.X / reference.X : 1f,
                reference.Y > 0 ? screen.Y / reference.Y : 1f);
            Walk(canvas.Object, 1f, snap, scale, screen);
        }
    }

    private static void Walk(SceneObject obj, float parentAlpha, FrameSnapshot snap, Vector2 scale, Vector2 screen)
    {
        if (!obj.ActiveInHierarchy) return;
        var alpha = parentAlpha;
        var group = obj.GetComponent<CanvasGroup>();
        if (group is { Enabled: true }) alpha = (group.IgnoreParentGroups ? 1f : parentAlpha) * group.Alpha;

        var rect = obj.GetComponent<UiRect>();
        if (rect is not null && alpha > 0f)
        {
            var (cmin, csize) = UiLayout.CanvasRect(rect);
            // Canvas pixels have y up from the bottom; the virtual screen has y down from the top.
            var min = new Vector2(cmin.X * scale.X, screen.Y - (cmin.Y + csize.Y) * scale.Y);
            var size = csize * scale;

            var image = obj.GetComponent<UiImage>();
            if (image is { Enabled: true })
            {
                var color = image.Color;
                var button = obj.GetComponent<UiButton>();
                if (button is { Enabled: true })
                {
                    var tint = !button.IsUsable ? button.DisabledColor : button.IsPressed ? button.PressedColor : button.NormalColor;
                    color = Multiply(color, tint);
                }
                color.A *= alpha;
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
                    item.Text = null;
                }
            }

            var text = obj.GetComponent<UiText>();
            if (text is { Enabled: true } && !string.IsNullOrEmpty(text.Text))
            {
                var color = Multiply(text.Color, text.FaceColor);
                color.A *= alpha;
                if (color.A > 0f)
                {
                    ref var item = ref snap.AddUi();
                    item.Kind = UiKind.Text;
                    item.Min = min;
                    item.Size = size;
                    item.Color = color;
                    item.Sprite = null;
                    item.Text = text.Text;
                    item.FontSize = text.FontSize * scale.Y;
                    item.Align = text.Align;
                    item.Bold = text.Bold;
                    var outline = text.OutlineColor;
                    outline.A *= alpha;
                    item.OutlineColor = outline;
                    item.OutlineWidth = text.OutlineWidth * scale.Y;
                }
            }
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            // A nested canvas draws inside its parent canvas, in the parent's order.
            Walk(child, alpha, snap, scale, screen);
        }
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
