namespace BandanaTrail.Engine.Core;

/// <summary>
/// Where a game keeps its save and log: the platform's per-user data folder unless overridden. The host names
/// the folder and the environment variable that moves it (<see cref="Configure"/>); the engine knows no game.
/// </summary>
public static class DataPaths
{
    private static string? _override;

    /// <summary>The variable that points the data folder elsewhere, as the host named it; null when there is none.</summary>
    public static string? EnvironmentVariable { get; private set; }

    /// <summary>The folder's name under the platform's data folder, as the host named it.</summary>
    public static string? FolderName { get; private set; }

    /// <summary>Called by every host before the data folder is first used.</summary>
    public static void Configure(string folderName, string? environmentVariable)
    {
        if (string.IsNullOrWhiteSpace(folderName) || folderName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"'{folderName}' cannot name a folder", nameof(folderName));
        FolderName = folderName;
        EnvironmentVariable = string.IsNullOrEmpty(environmentVariable) ? null : environmentVariable;
    }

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
            var dir = _override ?? (EnvironmentVariable is { } variable ? Environment.GetEnvironmentVariable(variable) : null);
            if (string.IsNullOrEmpty(dir)) dir = PlatformDefault();
            return dir.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        }
    }

    /// <summary>Set by <c>--data-dir</c> and by tests; null returns to the environment/platform default.</summary>
    public static void Override(string? directory) => _override = directory is null ? null : Path.GetFullPath(directory);

    public static string LogFilePath => Path.Combine(PersistentDataPath, "game.log");

    private static string PlatformDefault()
    {
        var folder = FolderName ?? throw new InvalidOperationException(
            "the host has not named its data folder (DataPaths.Configure) and no data folder was given");
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(xdg, folder);
        }
        // .NET maps ApplicationData to ~/.config on macOS; players look in Application Support.
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", folder);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), folder);
    }
}
