/// <summary>
/// What the save needs beyond the file itself, per data folder: this copy's claim on the folder (a second
/// copy of the game on the same folder must neither write nor delete there) and what the player is to be
/// told about the save (a failed write, an unreadable save kept aside, a folder in use or not creatable).
/// </summary>
internal sealed class SaveFolder
{
    internal const string LockFileName = SaveSystem.FileName + ".lock";
    internal const string TempSuffix = ".tmp";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, SaveFolder> Known = new();
    private static SaveFolder? _claimed;
    private static int _writes;

    private FileStream? _lock;
    private bool _tried;

    private SaveFolder(string directory) => Directory = directory;

    /// <summary>The data folder, without a trailing separator.</summary>
    public string Directory { get; }

    /// <summary>Why the folder cannot be created, or null.</summary>
    public string? FolderProblem { get; private set; }

    /// <summary>Another copy of the game holds the folder; this one leaves the save alone.</summary>
    public bool InUseElsewhere { get; private set; }

    /// <summary>A short reason the last save did not reach the disk; null after one that did.</summary>
    public string? SaveProblem { get; set; }

    /// <summary>Where an unreadable save was moved, until a new save is written.</summary>
    public string? KeptAside { get; set; }

    public string SavePath => Directory + "/" + SaveSystem.FileName;

    /// <summary>
    /// The current data folder, claimed for this copy on first use if no other copy holds it. A folder found
    /// in use is tried again only when <paramref name="retry"/> (before a write: the other copy may have quit).
    /// </summary>
    public static SaveFolder Current(bool retry = false)
    {
        var dir = DataPaths.Folder;
        lock (Gate)
        {
            if (!Known.TryGetValue(dir, out var folder)) Known[dir] = folder = new SaveFolder(dir);
            if (_claimed != folder && (!folder._tried || retry)) folder.TryClaim();
            return folder;
        }
    }

    /// <summary>A temporary file that belongs to this one write: the process id and a count keep writers apart.</summary>
    public string NewTempPath() =>
        $"{SavePath}.{Environment.ProcessId}-{Interlocked.Increment(ref _writes)}{TempSuffix}";

    /// <summary>Temporary files left by writes that were cut off (a kill, a power cut), including the old single name.</summary>
    public IEnumerable<string> LeftOverTempFiles()
    {
        try
        {
            return System.IO.Directory.GetFiles(Directory, SaveSystem.FileName + "*" + TempSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<string>();
        }
    }

    // Called under Gate. One claim at a time: a run (or a test) that moves to another folder lets the old one go.
    private void TryClaim()
    {
        _tried = true;
        try
        {
            DataPaths.EnsureFolder(Directory);
            FolderProblem = null;
        }
        catch (IOException e)
        {
            if (FolderProblem is null) Log.Error(e.Message);
            FolderProblem = e.InnerException?.Message ?? e.Message;
            return;
        }
        var wasInUse = InUseElsewhere;
        try
        {
            _lock = new FileStream(Directory + "/" + LockFileName, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldByAnother(e))
        {
            InUseElsewhere = true;
            if (!wasInUse) Log.Warning($"Another copy of the game is using the data folder {Directory}: this copy does not save");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder: nothing can be written, so nothing needs guarding; the save says why it fails.
            _lock = null;
        }
        InUseElsewhere = false;
        if (_claimed is not null && _claimed != this) _claimed.Release();
        _claimed = this;
        RemoveLeftOverTempFiles();
    }

    private void Release()
    {
        _lock?.Dispose();
        _lock = null;
        _tried = false;
    }

    // Holding the folder means no other copy is writing: every temporary file is a dead writer's.
    private void RemoveLeftOverTempFiles()
    {
        foreach (var temp in LeftOverTempFiles()) SaveSystem.TryDelete(temp);
    }

    // A lock another process holds: EWOULDBLOCK on Unix, a sharing or lock violation on Windows.
    private static bool IsHeldByAnother(IOException e) =>
        e.HResult is 11 or 35 || (e.HResult & 0xFFFF) is 0x20 or 0x21;
}
