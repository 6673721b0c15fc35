namespace BandanaTrail.Engine.Rendering;

/// <summary>Tells objects when their renderers leave every camera's view.</summary>
internal static class ViewTracker
{
    internal static void Update(Scene scene)
    {
    }
}
