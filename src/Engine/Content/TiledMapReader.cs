namespace BandanaTrail.Engine;

/// <summary>Reads Tiled maps (.tmj) into checked plans.</summary>
internal static class TiledMapReader
{
    public static List<NodePlan> Read(ReadContext ctx, string path, IProgress<float>? progress, float from, float to) =>
        throw new ContentException(ctx.File, null, null, "maps are not supported yet");
}
