namespace BandanaTrail.Engine.Content;

/// <summary>Host services the content layer calls; null when headless.</summary>
public static class ContentHooks
{
    public static IArtPreparer? ArtPreparer { get; set; }
}
