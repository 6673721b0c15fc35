/// <summary>
/// The repository's folders, found above the build output. One copy, linked into every test project and
/// the benchmarks.
/// </summary>
internal static class RepoRoot
{
    private static string? _path;

    /// <summary>The folder that holds BandanaTrail.slnx.</summary>
    public static string Path => _path ??= Find();

    /// <summary>The shipped content folder.</summary>
    public static string Content => Combine("content");

    public static string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "BandanaTrail.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (BandanaTrail.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
