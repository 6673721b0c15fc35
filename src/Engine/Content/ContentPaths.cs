namespace BandanaTrail.Engine.Content;

/// <summary>Finds the content folder: an override, the environment, or the nearest "content" folder above the program.</summary>
public static class ContentPaths
{
    /// <summary>The variable that points at the content folder, as the host named it; null when there is none.</summary>
    public static string? EnvironmentVariable { get; set; }

    private static string? _root;

    public static string Root
    {
        get => _root ??= Discover();
        set => _root = Path.GetFullPath(value);
    }

    public static string Combine(string relative) => Path.Combine(Root, relative);

    private static string Discover()
    {
        var env = EnvironmentVariable is { } variable ? Environment.GetEnvironmentVariable(variable) : null;
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "scenes")) || Directory.Exists(Path.Combine(candidate, "maps")))
                    return candidate;
            }
        }
        throw new DirectoryNotFoundException(
            $"the content folder was not found above {AppContext.BaseDirectory}" +
            (EnvironmentVariable is null ? "" : $"; set {EnvironmentVariable}"));
    }
}
