using System.Numerics;

namespace BandanaTrail.Engine.UI;

/// <summary>
/// Rectangle maths of the UI: canvas placement, screen mapping and group inheritance. A renderer draws a
/// scene's UI by taking <see cref="GetCanvases"/> in order, then each canvas's <see cref="CollectElements"/>
/// (parents before children), placing each element's <see cref="UiFrame.CanvasRect"/> with
/// <see cref="CanvasToScreen"/> (or <see cref="CanvasToWorld"/> for world-space canvases) and colouring
/// images and texts with <see cref="DrawColor(UiImage)"/>. Nothing is cached: every field may change any
/// frame and the answers follow at once.
/// </summary>
public static class UiLayout
{
    /// <summary>Size of the virtual screen in pixels (16:9); hosts letterbox the window to it.</summary>
    public static Vector2 ScreenSize { get; set; } = new(1920, 1080);

    // ---- canvases ----------------------------------------------------------------------------------

    /// <summary>
    /// Screen pixels per canvas pixel: the reference resolution is fitted to the screen with width and height
    /// weighed equally, so a canvas of the screen's aspect fills it exactly and any other still covers it.
    /// </summary>
    public static float ScaleFactor(Canvas canvas)
    {
        if (canvas.WorldSpace) return 1f;
        var r = canvas.ReferenceResolution;
        var s = ScreenSize;
        if (!(r.X > 0 && r.Y > 0 && s.X > 0 && s.Y > 0)) return 1f;
        return MathF.Sqrt(s.X / r.X * (s.Y / r.Y));
    }

    /// <summary>The canvas's own area in canvas pixels: the screen seen at the canvas's scale (its reference resolution in world space).</summary>
    public static Vector2 CanvasSize(Canvas canvas)
    {
        if (canvas.WorldSpace) return canvas.ReferenceResolution;
        return ScreenSize / ScaleFactor(canvas);
    }

    /// <summary>The canvas an object belongs to: the nearest one on it or above it.</summary>
    public static Canvas? CanvasOf(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var c = t.Object.GetComponent<Canvas>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Virtual-screen pixel (origin top-left, y down) to canvas pixel (origin bottom-left, y up).</summary>
    public static bool ScreenToCanvas(Canvas canvas, Vector2 screen, Camera? eventCamera, out Vector2 canvasPoint)
    {
        if (!canvas.WorldSpace)
        {
            var k = ScaleFactor(canvas);
            canvasPoint = new Vector2(screen.X / k, (ScreenSize.Y - screen.Y) / k);
            return true;
        }
        canvasPoint = default;
        var cam = eventCamera ?? Camera.Main;
        var upp = canvas.WorldUnitsPerPixel;
        if (cam is null || !(upp > 0)) return false;
        var w = cam.ScreenToWorld(screen, ScreenSize);
        var local = canvas.Transform.InverseTransformPoint(new Vector3(w.X, w.Y, canvas.Transform.Position.Z));
        if (!float.IsFinite(local.X) || !float.IsFinite(local.Y)) return false;
        canvasPoint = new Vector2(local.X, local.Y) / upp + canvas.ReferenceResolution * 0.5f;
        return true;
    }

    /// <summary>Canvas pixel to virtual-screen pixel (origin top-left, y down).</summary>
    public static Vector2 CanvasToScreen(Canvas canvas, Vector2 canvasPoint, Camera? eventCamera = null)
    {
        if (!canvas.WorldSpace)
        {
            var k = ScaleFactor(canvas);
            return new Vector2(canvasPoint.X * k, ScreenSize.Y - canvasPoint.Y * k);
        }
        var cam = eventCamera ?? Camera.Main;
        var world = CanvasToWorld(canvas, canvasPoint);
        return cam is null ? new Vector2(world.X, world.Y) : cam.WorldToScreen(world, ScreenSize);
    }

    /// <summary>For world-space canvases: a canvas pixel in world units (the canvas is centred on its object).</summary>
    public static Vector3 CanvasToWorld(Canvas canvas, Vector2 canvasPoint)
    {
        var p = (canvasPoint - canvas.ReferenceResolution * 0.5f) * canvas.WorldUnitsPerPixel;
        return canvas.Transform.TransformPoint(new Vector3(p.X, p.Y, 0f));
    }

    // ---- rectangles --------------------------------------------------------------------------------

    /// <summary>The frame a canvas gives its direct children: its whole area, pivot at the bottom-left.</summary>
    public static UiFrame RootFrame(Canvas canvas) => new(Vector2.Zero, CanvasSize(canvas), Vector2.Zero, Vector2.One);

    /// <summary>A rectangle placed inside its parent's frame by its anchors, pivot, position, size and local scale.</summary>
    public static UiFrame ChildFrame(in UiFrame parent, UiRect rect)
    {
        var aMin = parent.LocalMin + rect.AnchorMin * parent.Size;
        var aMax = parent.LocalMin + rect.AnchorMax * parent.Size;
        var span = aMax - aMin;
        var size = span + rect.SizeDelta;
        var pivotAt = aMin + span * rect.Pivot + rect.AnchoredPosition;
        var ls = rect.Transform.LocalScale;
        return new UiFrame(-rect.Pivot * size, size, parent.ToCanvas(pivotAt), parent.Scale * new Vector2(ls.X, ls.Y));
    }

    /// <summary>
    /// Where an object lies: its own rectangle inside its parent's, a canvas's whole area, or, for an object
    /// without a rectangle, its parent's frame. Outside any canvas the virtual screen stands in.
    /// </summary>
    public static UiFrame FrameOf(SceneObject obj) => FrameOf(obj, out _);

    public static UiFrame FrameOf(SceneObject obj, out Canvas? canvas)
    {
        var own = obj.GetComponent<Canvas>();
        if (own is not null)
        {
            canvas = own;
            return RootFrame(own);
        }
        var parent = obj.Transform.Parent;
        UiFrame frame;
        if (parent is null)
        {
            canvas = null;
            frame = new UiFrame(Vector2.Zero, ScreenSize, Vector2.Zero, Vector2.One);
        }
        else frame = FrameOf(parent.Object, out canvas);
        var rect = obj.GetComponent<UiRect>();
        return rect is null ? frame : ChildFrame(frame, rect);
    }

    public static (Vector2 Min, Vector2 Size) CanvasRect(UiRect rect) => FrameOf(rect.Object).CanvasRect;

    /// <summary>The rectangle in virtual-screen pixels: top-left corner and size (screen-space canvases).</summary>
    public static (Vector2 TopLeft, Vector2 Size) ScreenRect(UiRect rect)
    {
        var frame = FrameOf(rect.Object, out var canvas);
        var (min, size) = frame.CanvasRect;
        if (canvas is null) return (new Vector2(min.X, ScreenSize.Y - min.Y - size.Y), size);
        var a = CanvasToScreen(canvas, min);
        var b = CanvasToScreen(canvas, min + size);
        var tl = Vector2.Min(a, b);
        return (tl, Vector2.Max(a, b) - tl);
    }

    /// <summary>
    /// The point under a screen position relative to the rectangle's pivot, in its own units (unscaled canvas
    /// pixels). Points outside the rectangle map too; false only when there is no canvas or no way through.
    /// </summary>
    public static bool ScreenPointToLocal(UiRect rect, Vector2 screen, Camera? cam, out Vector2 local)
    {
        local = Vector2.Zero;
        var frame = FrameOf(rect.Object, out var canvas);
        if (canvas is null || !ScreenToCanvas(canvas, screen, cam, out var cp)) return false;
        var s = frame.Scale;
        if (s.X == 0 || s.Y == 0) return false;
        local = (cp - frame.Translation) / s;
        return true;
    }

    public static bool Contains(UiRect rect, Vector2 screen)
    {
        var frame = FrameOf(rect.Object, out var canvas);
        return canvas is not null && ScreenToCanvas(canvas, screen, null, out var cp) && frame.ContainsCanvasPoint(cp);
    }

    // ---- canvas groups -----------------------------------------------------------------------------

    /// <summary>What every enabled group on the object and above it leaves it, up to a group that ignores its parents.</summary>
    public static GroupState Groups(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return new GroupState(0f, false, false);
        return GroupsFrom(obj);
    }

    private static GroupState GroupsFrom(SceneObject? obj)
    {
        // Walk up, multiplying in; an ignoring group is the last one that counts.
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (var t = obj?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (var i = comps.Count - 1; i >= 0; i--)
            {
                if (comps[i] is not CanvasGroup g || !g.Enabled || g.IsDestroyed) continue;
                alpha *= Math.Clamp(float.IsNaN(g.Alpha) ? 0f : g.Alpha, 0f, 1f);
                interactable &= g.Interactable;
                blocks &= g.BlocksTouches;
                if (g.IgnoreParentGroups) return new GroupState(alpha, interactable, blocks);
            }
        }
        return new GroupState(alpha, interactable, blocks);
    }

    internal static GroupState ApplyGroups(GroupState state, SceneObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup { Enabled: true, IsDestroyed: false } g) state = state.Apply(g);
        return state;
    }

    /// <summary>Alpha the groups give the object (0 when it is inactive).</summary>
    public static float EffectiveAlpha(SceneObject obj) => Groups(obj).Alpha;

    /// <summary>Whether the groups let the object be used (false when it is inactive).</summary>
    public static bool GroupInteractable(SceneObject obj) => Groups(obj).Interactable;

    /// <summary>Whether the groups let the object catch touches (false when it is inactive).</summary>
    public static bool GroupBlocksTouches(SceneObject obj) => Groups(obj).BlocksTouches;

    // ---- drawing order -----------------------------------------------------------------------------

    private static readonly List<Canvas> Registered = new();

    internal static void Register(Canvas c)
    {
        if (!Registered.Contains(c)) Registered.Add(c);
    }

    internal static void Unregister(Canvas c) => Registered.Remove(c);

    /// <summary>
    /// The scene's active canvases in drawing order: canvases placed in the world (bars and texts above
    /// enemies) before every screen canvas, so they never cover the HUD or a popup whatever their sorting
    /// order; within each kind by sorting order, equal orders in the order they were switched on (hierarchy
    /// order for a freshly loaded scene), so a screen switched on later covers the rest.
    /// </summary>
    private static bool DrawsAfter(Canvas a, Canvas b) =>
        a.WorldSpace != b.WorldSpace ? b.WorldSpace : a.SortingOrder > b.SortingOrder;

    public static void GetCanvases(Scene scene, List<Canvas> into)
    {
        into.Clear();
        for (var i = Registered.Count - 1; i >= 0; i--)
            if (Registered[i].IsDestroyed || Registered[i].Object?.Scene is null) Registered.RemoveAt(i);
        foreach (var c in Registered)
            if (c.Object.Scene == scene && c.IsActiveAndEnabled) into.Add(c);
        // Insertion sort: stable, allocation-free, and the list is short.
        for (var i = 1; i < into.Count; i++)
        {
            var c = into[i];
            var j = i - 1;
            while (j >= 0 && DrawsAfter(into[j], c))
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    /// <summary>
    /// A canvas's objects in drawing order (parents before children, earlier siblings first), each with its
    /// frame and group state. Inactive subtrees and nested canvases (drawn on their own) are left out.
    /// </summary>
    public static void CollectElements(Canvas canvas, List<UiElement> into)
    {
        var root = canvas.Object;
        if (root is null || !root.ActiveInHierarchy) return;
        var state = GroupsFrom(root.Transform.Parent?.Object);
        Collect(root, canvas, RootFrame(canvas), state, into, isRoot: true);
    }

    private static void Collect(SceneObject o, Canvas canvas, UiFrame parentFrame, GroupState state, List<UiElement> into, bool isRoot)
    {
        if (!o.ActiveInHierarchy) return;
        if (!isRoot && o.GetComponent<Canvas>() is not null) return;
        var rect = o.GetComponent<UiRect>();
        var frame = isRoot || rect is null ? parentFrame : ChildFrame(parentFrame, rect);
        state = ApplyGroups(state, o);
        into.Add(new UiElement(o, rect, canvas, frame, state));
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].Object, canvas, frame, state, into, false);
    }

    // ---- hit testing -------------------------------------------------------------------------------

    private static readonly List<Canvas> HitCanvases = new();

    /// <summary>
    /// The topmost object under a screen point that accepts touches and whose groups let it catch them:
    /// screen-space canvases before world-space ones, higher sorting order first, later-drawn first.
    /// </summary>
    public static SceneObject? Raycast(Scene scene, Vector2 screen, out Canvas? canvas)
    {
        GetCanvases(scene, HitCanvases);
        try
        {
            for (var pass = 0; pass < 2; pass++)
            {
                for (var i = HitCanvases.Count - 1; i >= 0; i--)
                {
                    var c = HitCanvases[i];
                    if (c.WorldSpace != (pass == 1) || c.BehindWorld) continue;
                    if (!ScreenToCanvas(c, screen, null, out var cp)) continue;
                    var state = GroupsFrom(c.Object.Transform.Parent?.Object);
                    var hit = HitIn(c.Object, RootFrame(c), state, cp, isRoot: true);
                    if (hit is not null)
                    {
                        canvas = c;
                        return hit;
                    }
                }
            }
        }
        finally
        {
            HitCanvases.Clear();
        }
        canvas = null;
        return null;
    }

    private static SceneObject? HitIn(SceneObject o, UiFrame parentFrame, GroupState state, Vector2 cp, bool isRoot)
    {
        if (!o.ActiveInHierarchy) return null;
        if (!isRoot && o.GetComponent<Canvas>() is not null) return null;
        var rect = o.GetComponent<UiRect>();
        var frame = isRoot || rect is null ? parentFrame : ChildFrame(parentFrame, rect);
        state = ApplyGroups(state, o);
        var children = o.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitIn(children[i].Object, frame, state, cp, false);
            if (hit is not null) return hit;
        }
        return state.BlocksTouches && AcceptsTouches(o) && frame.ContainsCanvasPoint(cp) ? o : null;
    }

    /// <summary>An enabled image or text on the object that takes touches.</summary>
    public static bool AcceptsTouches(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiImage { AcceptsTouches: true, Enabled: true, IsDestroyed: false }:
                case UiText { AcceptsTouches: true, Enabled: true, IsDestroyed: false }:
                    return true;
            }
        }
        return false;
    }

    // ---- colours -----------------------------------------------------------------------------------

    /// <summary>The colour to draw an image with: its own, the tint of a button on the same object, the groups' alpha.</summary>
    public static Color DrawColor(UiImage image) => DrawColor(image, EffectiveAlpha(image.Object));

    /// <summary>As above with the groups' alpha already known (from <see cref="CollectElements"/>).</summary>
    public static Color DrawColor(UiImage image, float groupAlpha) => Tinted(image.Color, image.Object, groupAlpha);

    /// <summary>The colour to draw a text with: its own times its face colour, a button's tint, the groups' alpha.</summary>
    public static Color DrawColor(UiText text) => DrawColor(text, EffectiveAlpha(text.Object));

    public static Color DrawColor(UiText text, float groupAlpha)
    {
        var c = text.Color;
        var f = text.FaceColor;
        // A face alpha above 1 makes the label glow: it brightens towards white instead of getting more opaque.
        var glow = Math.Clamp(f.A - 1f, 0f, 1f);
        var face = new Color(c.R * f.R, c.G * f.G, c.B * f.B, c.A * MathF.Min(f.A, 1f));
        if (glow > 0f)
            face = new Color(face.R + (1f - face.R) * glow, face.G + (1f - face.G) * glow, face.B + (1f - face.B) * glow, face.A);
        return Tinted(face, text.Object, groupAlpha);
    }

    private static Color Tinted(Color c, SceneObject obj, float groupAlpha)
    {
        var b = obj.GetComponent<UiButton>();
        if (b is not null)
        {
            var t = b.CurrentColor;
            c = new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
        }
        c.A *= groupAlpha;
        return c;
    }
}
