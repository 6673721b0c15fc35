namespace BandanaTrail.Engine.UI;

/// <summary>Delivers the frame's pointer events to the topmost UI element that accepts touches.</summary>
public static class EventRouter
{
    internal static void Dispatch(Scene scene)
    {
    }
}
