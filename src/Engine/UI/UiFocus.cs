using System.Numerics;

namespace BandanaTrail.Engine.UI;

/// <summary>
/// Keyboard and gamepad focus for menus: the arrow steps move it to the nearest reachable button in that
/// direction, submit clicks it through the same press and release a tap makes, so locks and usability hold.
/// A button is reachable when it is usable and a touch at its centre would land on it: buttons covered by a
/// popup are skipped. Any pointer event drops the focus, since the player went back to mouse or finger.
/// </summary>
public static class UiFocus
{
    /// <summary>
    /// The tag of the on-screen control that says a map is being played. While a touch could reach it, the arrows
    /// and Space belong to the stick and the jump, so steps are ignored; once a popup covers it (pause, game over,
    /// map end) or the scene has none (title, camp, chapter choice), the steps drive the focus. The host names
    /// it; null means no control does.
    /// </summary>
    public static string? MapControlTag { get; set; }

    /// <summary>The focused button, or null.</summary>
    public static UiButton? Focused { get; private set; }

    private static Scene? _scene;
    private static readonly List<Canvas> Canvases = new();
    private static readonly List<UiElement> Elements = new();
    private static readonly List<UiButton> Candidates = new();

    /// <summary>Puts the focus on a button (null clears it); false when it cannot take the focus now.</summary>
    public static bool Focus(UiButton? button)
    {
        if (button is null || button.Object?.Scene is not { } scene || !IsFocusable(scene, button))
        {
            Focused = null;
            return button is null;
        }
        _scene = scene;
        Focused = button;
        return true;
    }

    public static void Clear() => Focused = null;

    /// <summary>True when the steps drive the focus rather than the map's stick and jump.</summary>
    public static bool NavigationActive(Scene scene)
    {
        if (MapControlTag is null) return true;
        var controls = scene.TaggedObjects(MapControlTag);
        for (var i = 0; i < controls.Count; i++)
            if (controls[i].ActiveInHierarchy && ReachesAtCentre(scene, controls[i])) return false;
        return true;
    }

    /// <summary>The buttons that can take the focus now, topmost canvas first.</summary>
    public static void GetFocusable(Scene scene, List<UiButton> into)
    {
        into.Clear();
        UiLayout.GetCanvases(scene, Canvases);
        try
        {
            for (var i = Canvases.Count - 1; i >= 0; i--)
            {
                var canvas = Canvases[i];
                if (canvas.WorldSpace) continue;
                Elements.Clear();
                UiLayout.CollectElements(canvas, Elements);
                foreach (var e in Elements)
                    if (e.Object.GetComponent<UiButton>() is { } b && IsFocusable(scene, b)) into.Add(b);
            }
        }
        finally
        {
            Canvases.Clear();
            Elements.Clear();
        }
    }

    /// <summary>Usable, on a screen-space canvas, and a touch at its centre would press it.</summary>
    public static bool IsFocusable(Scene scene, UiButton button)
    {
        if (button.IsDestroyed || !button.IsUsable || button.Object is not { } o) return false;
        if (UiLayout.CanvasOf(o) is not { WorldSpace: false }) return false;
        return ReachesAtCentre(scene, o, button);
    }

    private static bool ReachesAtCentre(Scene scene, SceneObject target, UiButton? button = null)
    {
        if (!target.ActiveInHierarchy || UiLayout.CanvasOf(target) is not { } canvas) return false;
        var hit = UiLayout.Raycast(scene, CentreOf(canvas, target), out _);
        if (hit is null) return false;
        // The hit must belong to the target, and to no other button nested inside it.
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.Object, target)) return true;
            var b = t.Object.GetComponent<UiButton>();
            if (button is not null && b is not null && b.IsActiveAndEnabled && !ReferenceEquals(b, button)) return false;
        }
        return false;
    }

    private static Vector2 CentreOf(Canvas canvas, SceneObject o)
    {
        var (min, size) = UiLayout.FrameOf(o).CanvasRect;
        return UiLayout.CanvasToScreen(canvas, min + size * 0.5f);
    }

    /// <summary>
    /// The nearest candidate whose centre lies in the direction from the given one (screen y grows downwards);
    /// sideways distance counts double so a step goes straight rather than across. Null when there is none.
    /// </summary>
    public static UiButton? Neighbour(IReadOnlyList<UiButton> candidates, UiButton from, UiNavigation step)
    {
        var dir = step switch
        {
            UiNavigation.Up => new Vector2(0, -1),
            UiNavigation.Down => new Vector2(0, 1),
            UiNavigation.Left => new Vector2(-1, 0),
            UiNavigation.Right => new Vector2(1, 0),
            _ => Vector2.Zero,
        };
        if (dir == Vector2.Zero || UiLayout.CanvasOf(from.Object) is not { } fc) return null;
        var origin = CentreOf(fc, from.Object);
        UiButton? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (ReferenceEquals(c, from) || UiLayout.CanvasOf(c.Object) is not { } cc) continue;
            var d = CentreOf(cc, c.Object) - origin;
            var along = Vector2.Dot(d, dir);
            if (along < 1f) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    /// <summary>Where the focus starts: the topmost canvas's default button, else its button nearest the top-left.</summary>
    public static UiButton? StartButton(IReadOnlyList<UiButton> candidates)
    {
        if (candidates.Count == 0) return null;
        var top = UiLayout.CanvasOf(candidates[0].Object);
        UiButton? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            var canvas = UiLayout.CanvasOf(c.Object);
            if (!ReferenceEquals(canvas, top) || canvas is null) continue;
            if (c.DefaultFocus) return c;
            var p = CentreOf(canvas, c.Object);
            var score = p.LengthSquared();
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    /// <summary>One frame: drops a focus that can no longer be held, then applies this frame's steps.</summary>
    internal static void Update(Scene scene, InputFrame frame, Func<UiButton, bool> submit)
    {
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            Focused = null;
        }
        if (frame.Pointers.Count > 0) Focused = null;
        if (Focused is not null && (Focused.Object?.Scene != scene || !IsFocusable(scene, Focused))) Focused = null;

        var steps = frame.Navigation;
        if (steps.Count == 0 || !NavigationActive(scene)) return;
        for (var i = 0; i < steps.Count; i++)
        {
            GetFocusable(scene, Candidates);
            if (Focused is null)
            {
                // The first step only shows where the focus is; it neither moves nor clicks.
                Focused = StartButton(Candidates);
                continue;
            }
            if (steps[i] == UiNavigation.Submit)
            {
                submit(Focused);
                if (Focused is not null && !IsFocusable(scene, Focused)) Focused = null;
            }
            else if (Neighbour(Candidates, Focused, steps[i]) is { } next)
                Focused = next;
        }
        Candidates.Clear();
    }
}
