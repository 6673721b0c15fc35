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

    /// <summary>The persistent data directory, without a trailing separator. Created on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            var dir = _override ?? (EnvironmentVariable is { } variable ? Environment.GetEnvironmentVariable(variable) : null);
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
        var folder = FolderName ?? throw new InvalidOperationException(
            "the host has not named its data folder (DataPaths.Configure) and no data folder was given");
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(xdg, folder);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), folder);
    }
}
