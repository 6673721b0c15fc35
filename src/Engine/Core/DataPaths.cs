namespace BandanaTrail.Engine.Core;

/// <summary>Where the game keeps its save and log: the platform's per-user data folder unless overridden.</summary>
public static class DataPaths
{
    public const string EnvironmentVariable = "BANDANA_TRAIL_DATA_DIR";
    public const string GameFolder = "BandanaTrail";

    private static string? _override;

    /// <summary>The persistent data directory, without a trailing separator. Created on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            var dir = _override ?? Environment.GetEnvironmentVariable(EnvironmentVariable);
            if (string.IsNullOrEmpty(dir)) dir = PlatformDefault();
            Directory.CreateDirectory(dir);
            return dir.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        }
    }

    /// <summary>Set by <c>--data-dir</c> and by tests; null returns to the environment/platform default.</summary>
    public static void Override(string? directory) => _override = directory is null ? null : Path.GetFullPath(directory);

    public static string LogFilePath => Path.Combine(PersistentDataPath, "game.log");

    private static string PlatformDefault()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(xdg, GameFolder);
        }
        // .NET maps ApplicationData to ~/.config on macOS; players look in Application Support.
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", GameFolder);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), GameFolder);
    }
}
