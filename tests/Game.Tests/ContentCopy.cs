namespace Game.Tests;

/// <summary>A scratch copy of the shipped content that a test may edit; removed (and the shipped content current again) on dispose.</summary>
internal sealed class ContentCopy : IDisposable
{
    public static readonly string Shipped = ContentPaths.Root;

    public ContentCopy()
    {
        foreach (var d in Directory.GetDirectories(Shipped, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(Root, Path.GetRelativePath(Shipped, d)));
        foreach (var f in Directory.GetFiles(Shipped, "*", SearchOption.AllDirectories))
            System.IO.File.Copy(f, Path.Combine(Root, Path.GetRelativePath(Shipped, f)));
    }

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "bt-content-copy-" + Guid.NewGuid().ToString("N"));

    /// <summary>A file of the copy by its path under content/ ("maps/chapter1/Map_1.tmj").</summary>
    public string File(string relative) => Path.Combine(Root, relative);

    public void Dispose()
    {
        ContentPaths.Root = Shipped;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
