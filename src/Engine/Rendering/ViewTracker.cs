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

        // The cameras' cells: what is in them now, and whether what was in view still is.
        var visible = grid.Visible;
        var before = visible.Count;
        grid.StillInView = 0;
        for (var k = 0; k < grid.ViewCount; k++) grid.LookUnder(grid.ViewMin[k], grid.ViewMax[k], stamp);

        // What was in view but lies under none of the cameras' cells any more.
        if (grid.StillInView < before)
            for (var i = visible.Count - 1; i >= 0; i--) grid.LookAt(visible[i], stamp);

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
