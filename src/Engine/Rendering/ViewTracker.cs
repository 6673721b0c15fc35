namespace BandanaTrail.Engine.Rendering;

/// <summary>
/// Tells objects when their renderers leave every camera's view. Only what was in view and what the cameras' cells
/// hold is looked at, so the cost follows the view, not the size of the map.
/// </summary>
internal static class ViewTracker
{
    private static readonly Comparison<ViewEntry> BySequence = static (a, b) => a.Sequence.CompareTo(b.Sequence);

    internal static void Update(Scene scene)
    {
        var index = RenderIndex.For(scene);
        var grid = index.Grid;
        var cameras = index.Cameras;
        grid.Refresh();
        var stamp = ++grid.TestStamp;
        var left = grid.Left;
        // Nothing a camera's view depends on changes until the left-view callbacks at the end.
        MeasureViews(grid, cameras);

        // What was in view: still seen, switched off, or gone out of view.
        var visible = grid.Visible;
        for (var i = visible.Count - 1; i >= 0; i--)
        {
            var e = visible[i];
            e.TestStamp = stamp;
#if DEBUG
            if (e.Off == e.Renderer.IsActiveAndEnabled)
                throw new InvalidOperationException($"view index: '{e.Renderer.Object.Name}' is {(e.Off ? "on" : "off")} but marked the other way");
#endif
            if (e.Off)
            {
                // Switching a renderer off is not leaving the view; it starts fresh when switched on.
                e.Renderer.IsVisible = false;
                grid.RemoveVisible(e);
                continue;
            }
            if (grid.Seen(e)) continue;
            var r = e.Renderer;
            r.IsVisible = false;
            grid.RemoveVisible(e);
            left.Add(e);
        }

        // What came into view: the cameras' cells.
        for (var k = 0; k < grid.ViewCount; k++) grid.FindSeen(grid.ViewMin[k], grid.ViewMax[k], stamp);

        if (left.Count == 0) return;
        // In the order the renderers joined, as a walk over every renderer would meet them.
        if (left.Count > 1) left.Sort(BySequence);
        for (var i = 0; i < left.Count; i++)
        {
            var e = left[i];
            if (!e.Removed) NotifyLeftView(e.Renderer.Object);
        }
        left.Clear();
    }

    private static void MeasureViews(ViewGrid grid, IReadOnlyList<Camera> cameras)
    {
        var n = 0;
        for (var k = 0; k < cameras.Count; k++)
        {
            var cam = cameras[k];
            if (!cam.IsActiveAndEnabled) continue;
            if (n == grid.ViewMin.Length)
            {
                Array.Resize(ref grid.ViewMin, n * 2);
                Array.Resize(ref grid.ViewMax, n * 2);
            }
            var view = cam.ViewBounds;
            grid.ViewMin[n] = view.Min;
            grid.ViewMax[n] = view.Max;
            n++;
        }
        grid.ViewCount = n;
    }

    private static void NotifyLeftView(SceneObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Callbacks & CallbackSet.LeftView) == 0 || !c.IsActiveAndEnabled) continue;
            try
            {
                c.InvokeLeftView();
            }
            catch (Exception e)
            {
                Scene.ReportException(c, e);
            }
        }
    }
}
