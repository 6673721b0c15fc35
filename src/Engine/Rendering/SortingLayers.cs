namespace BandanaTrail.Engine.Rendering;

/// <summary>The named sorting layers, back to front. Unknown names sort just after "Default".</summary>
public static class SortingLayers
{
    public static readonly IReadOnlyList<string> Names = new[] { "Background", "Far", "Default", "Foreground", "Front" };

    /// <summary>Rank of a layer: 0 "Background", 1 "Far", 2 "Default", 3 unknown, 4 "Foreground", 5 "Front".</summary>
    public static int Rank(string? layer) => layer switch
    {
        "Background" => 0,
        "Far" => 1,
        "Default" or null or "" => 2,
        "Foreground" => 4,
        "Front" => 5,
        _ => 3,
    };
}
