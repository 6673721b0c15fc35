namespace Game.Tests.Status;

/// <summary>A private data directory and a log collector for one save test; both undone on dispose.</summary>
public sealed class SaveSandbox : IDisposable
{
    private readonly IDisposable _sink;
    private readonly bool _stderr;

    public string Directory { get; }
    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public SaveSandbox()
    {
        Directory = Path.Combine(Path.GetTempPath(), "bt-save-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(Directory);
        DataPaths.Override(Directory);
        _stderr = Log.ToStderr;
        Log.ToStderr = false;
        _sink = Log.AddSink((level, message) => Lines.Add((level, message)));
    }

    public string SavePath => Path.Combine(Directory, SaveSystem.FileName);

    /// <summary>Temporary files of save writes in the folder (none once every write has finished).</summary>
    public string[] TempFiles => System.IO.Directory.GetFiles(Directory, "*.tmp");

    /// <summary>The folder's files by name, without the lock this copy holds on it.</summary>
    public string[] FileNames => System.IO.Directory.GetFiles(Directory).Select(Path.GetFileName)
        .Where(n => n != SaveFolder.LockFileName).Order().ToArray()!;

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public void Dispose()
    {
        _sink.Dispose();
        Log.ToStderr = _stderr;
        SaveSystem.TempStreamHook = null;
        DataPaths.Override(null);
        try { System.IO.Directory.Delete(Directory, recursive: true); } catch (IOException) { }
    }
}
