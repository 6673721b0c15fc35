
/*
 * Builds canvases, rectangles, image boxes and groups as live scene objects and feeds pointer
 * events to an engine loop. No builder takes a scene, so the tests here create a loop and call
 * NewScene before they build the first canvas; boxes then hang under that canvas or under one
 * another. Touch and Tap queue their events and tick the loop once, after which the probe and
 * counter components hold what reached their object.
 */
namespace Engine.Tests;

/// <summary>Builds small UI trees in code for the UI tests.</summary>
internal static class UiFixture
{
    public static SceneObject Canvas(string name = "Canvas", float w = 1920, float h = 1080, int order = 0, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        var c = o.AddComponent<Canvas>();
        c.ReferenceResolution = new Vector2(w, h);
        c.SortingOrder = order;
        o.AddComponent<UiRect>();
        return o;
    }

    /// <summary>A rectangle with both anchors at one point: size is the size delta.</summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size) =>
        Rect(parent, name, anchor, anchor, pivot, pos, size);

    public static SceneObject Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 sizeDelta)
    {
        var o = new SceneObject(name, parent.Transform);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.AnchoredPosition = pos;
        r.SizeDelta = sizeDelta;
        return o;
    }

    /// <summary>A square box with its bottom-left corner at a canvas point.</summary>
    public static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h, bool accepts = true)
    {
        // Anchor and pivot are both zero, so x and y count from the bottom-left corner of the
        // parent: a box inside another box moves with it and is not placed by canvas coordinates.
        var o = Rect(parent, name, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        o.AddComponent<UiImage>().AcceptsTouches = accepts;
        return o;
    }

    public static CanvasGroup Group(SceneObject o, float alpha = 1f, bool interactable = true, bool blocks = true, bool ignoreParents = false)
    {
        var g = o.AddComponent<CanvasGroup>();
        g.Alpha = alpha;
        g.Interactable = interactable;
        g.BlocksTouches = blocks;
        g.IgnoreParentGroups = ignoreParents;
        return g;
    }

    /// <summary>Canvas pixel (y up) of a 1920×1080 canvas to virtual-screen pixel (y down).</summary>
    public static Vector2 Screen(float x, float y) => new(x, UiLayout.ScreenSize.Y - y);

    public static void Touch(EngineLoop loop, int id, PointerPhase phase, Vector2 screen)
    {
        Input.PushPointer(new PointerEvent(id, phase, screen));
        loop.Tick(0.02f);
    }

    /// <summary>
    /// Both events are queued before the single tick, so press and release fall in one frame; two
    /// Touch calls would spread them over two.
    /// </summary>
    public static void Tap(EngineLoop loop, int id, Vector2 screen)
    {
        Input.PushPointer(new PointerEvent(id, PointerPhase.Down, screen));
        Input.PushPointer(new PointerEvent(id, PointerPhase.Up, screen));
        loop.Tick(0.02f);
    }
}

/// <summary>Records every pointer event it gets.</summary>
internal sealed class PointerProbe : Component, IPointerDownHandler, IPointerDragHandler, IPointerUpHandler
{
    public readonly List<(string Kind, PointerData Data)> Events = new();

    /// <summary>
    /// Runs over the list again on each enumeration, so it also shows events recorded after the
    /// property was read.
    /// </summary>
    public IEnumerable<string> Kinds => Events.Select(e => e.Kind);

    public void OnPointerDown(PointerData e) => Events.Add(("down", e));

    public void OnDrag(PointerData e) => Events.Add(("drag", e));

    public void OnPointerUp(PointerData e) => Events.Add(("up", e));
}

/// <summary>Counts clicks of the button on its object.</summary>
internal sealed class ClickCounter : Component
{
    public int Clicks;

    public void Count() => Clicks++;

    public static ClickCounter On(SceneObject o)
    {
        // Reuses a button already on the object, so the counter listens to the one the test set
        // up.
        var b = o.GetComponent<UiButton>() ?? o.AddComponent<UiButton>();
        var counter = o.AddComponent<ClickCounter>();
        b.Clicked += counter.Count;
        return counter;
    }
}
