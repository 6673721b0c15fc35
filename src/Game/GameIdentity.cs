/// <summary>
/// What every host (the desktop, the tests, the tools) tells the engine about this game before it runs: where
/// its data and content live, which assembly holds its components, and which control says a map is played.
/// </summary>
public static class GameIdentity
{
    public const string DataFolder = "BandanaTrail";
    public const string DataDirectoryVariable = "BANDANA_TRAIL_DATA_DIR";
    public const string ContentVariable = "BANDANA_TRAIL_CONTENT";

    /// <summary>The on-screen jump button: while a touch reaches it, arrows and Space belong to the map.</summary>
    public const string MapControlTag = "JumpButton";

    public static void Apply()
    {
        DataPaths.Configure(DataFolder, DataDirectoryVariable);
        ContentPaths.EnvironmentVariable = ContentVariable;
        ContentTypes.Register(typeof(GameIdentity).Assembly);
        UiFocus.MapControlTag = MapControlTag;
        BandanaTrail.Engine.Hosting.SceneReload.Keeper = new DesignerReload();
    }
}
