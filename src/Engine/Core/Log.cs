namespace BandanaTrail.Engine.Core;

/// <summary>The platform log: fixed-text lines to stderr and to a log file beside the save file.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static readonly List<Action<LogLevel, string>> Sinks = new();

    /// <summary>Echo to stderr; hosts and tests may turn it off.</summary>
    public static bool ToStderr { get; set; } = true;

    /// <summary>Whether lines still reach a log file (false before one is opened and after it failed).</summary>
    public static bool WritesFile
    {
        get { lock (Gate) return _file is not null; }
    }

    public static void Info(string message) => Write(LogLevel.Information, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            var line = $"{DateTime.Now:HH:mm:ss.fff} [{Tag(level)}] {message}";
            if (ToStderr) TryStderr(line);
            WriteFile(line);
            foreach (var sink in Sinks) sink(level, message);
        }
    }

    /// <summary>Adds a listener (tests collect lines with it). Dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate) Sinks.Add(sink);
        return new Unsubscriber(sink);
    }

    /// <summary>Opens (appending) the log file; a failure to open it only costs the file copy.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                _file?.Dispose();
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                TryStderr($"[warning] log file {path} cannot be opened: {e.Message}");
            }
        }
    }

    // The log never throws: a file that can no longer be written (a full disk) is dropped, said so once on
    // stderr, and the lines go on to stderr alone.
    private static void WriteFile(string line)
    {
        if (_file is null) return;
        try
        {
            _file.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            var broken = _file;
            _file = null;
            try { broken.Dispose(); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { } // its buffer cannot be written either
            TryStderr($"[warning] the log file cannot be written ({e.Message}); the log goes to stderr only");
            if (!ToStderr) TryStderr(line);
        }
    }

    private static void TryStderr(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Nowhere left to say it.
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            try { _file?.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            _file = null;
        }
    }

    private static string Tag(LogLevel l) => l switch
    {
        LogLevel.Information => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    private sealed class Unsubscriber(Action<LogLevel, string> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate) Sinks.Remove(sink);
        }
    }
}
