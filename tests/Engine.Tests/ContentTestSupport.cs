namespace Engine.Tests;

/// <summary>The fixture content folder copied next to the test assembly.</summary>
internal static class Fixtures
{
    public static string Content => Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");

    /// <summary>A loop whose loader reads the fixture content.</summary>
    public static (EngineLoop loop, ContentSceneSource source) Loop(string? root = null)
    {
        var source = new ContentSceneSource(root ?? Content);
        var loop = new EngineLoop { Loader = new SceneLoader(source) };
        return (loop, source);
    }
}

/// <summary>A throw-away content folder: a copy of the fixture art and settings plus the files a test writes.</summary>
internal sealed class TempContent : IDisposable
{
    public TempContent(bool withFixtures = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "bt-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        if (withFixtures) CopyDir(Fixtures.Content, Root);
    }

    public string Root { get; }

    public TempContent Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public void Delete(string relative) => File.Delete(Path.Combine(Root, relative));

    private static void CopyDir(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
