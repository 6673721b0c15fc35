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
        return Find([AppContext.BaseDirectory, Directory.GetCurrentDirectory()])
               ?? throw new DirectoryNotFoundException(
                   $"the content folder was not found above {AppContext.BaseDirectory}" +
                   (EnvironmentVariable is null ? "" : $"; set {EnvironmentVariable}"));
    }

    /// <summary>
    /// The nearest content folder at or above one of the starts: beside the program, in the repository, or in
    /// a macOS app's Resources (the program sits in Contents/MacOS).
    /// </summary>
    internal static string? Find(IEnumerable<string> starts)
    {
        foreach (var start in starts)
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                foreach (var candidate in new[] { Path.Combine(dir.FullName, "content"), Path.Combine(dir.FullName, "Resources", "content") })
                    if (Directory.Exists(Path.Combine(candidate, "scenes")) || Directory.Exists(Path.Combine(candidate, "maps")))
                        return candidate;
            }
        }
        return null;
    }
}
