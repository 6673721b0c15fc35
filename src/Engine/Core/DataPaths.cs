namespace BandanaTrail.Engine.Core;

/// <summary>Where the game keeps its save and log: the platform's per-user data folder unless overridden.</summary>
public static class DataPaths
{
    public const string EnvironmentVariable = "BANDANA_TRAIL_DATA_DIR";
    public const string GameFolder = "BandanaTrail";

    private static string? _override;

    /// <summary>
    /// The persistent data directory, without a trailing separator. Created on first use; a folder that
    /// cannot be created throws an IOException that names it and says why.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            var dir = Folder;
            EnsureFolder(dir);
            return dir;
        }
    }

    /// <summary>Creates <paramref name="dir"/> if needed; a failure throws an IOException that names the folder and says why.</summary>
    public static void EnsureFolder(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new IOException($"the data folder {dir} cannot be created: {e.Message}", e);
        }
    }

    /// <summary>The persistent data directory as configured, without creating it.</summary>
    public static string Folder
    {
        get
        {
            var dir = _override ?? Environment.GetEnvironmentVariable(EnvironmentVariable);
            if (string.IsNullOrEmpty(dir)) dir = PlatformDefault();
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
