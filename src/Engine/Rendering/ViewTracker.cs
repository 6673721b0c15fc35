namespace BandanaTrail.Engine.Rendering;

/// <summary>Tells objects when their renderers leave every camera's view.</summary>
internal static class ViewTracker
{
    internal static void Update(Scene scene)
    {
        var index = RenderIndex.For(scene);
        var cameras = index.Cameras;
        var sprites = index.Sprites;
        // Snapshot by count: a LeftView handler may destroy objects, which only takes effect at frame end,
        // but a handler that adds renderers must not see them tested this frame.
        var n = sprites.Count;
        for (var i = 0; i < n && i < sprites.Count; i++)
        {
            var r = sprites[i];
            if (!r.IsActiveAndEnabled)
            {
                // Switching a renderer off is not leaving the view; it starts fresh when switched on.
                r.IsVisible = false;
                continue;
            }
            var bounds = r.Bounds;
            var seen = false;
            for (var k = 0; k < cameras.Count; k++)
            {
                var cam = cameras[k];
                if (cam.IsActiveAndEnabled && cam.IsVisible(bounds))
                {
                    seen = true;
                    break;
                }
            }
            if (seen)
            {
                r.IsVisible = true;
                continue;
            }
            if (!r.IsVisible) continue;
            r.IsVisible = false;
            NotifyLeftView(r.Object);
        }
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
