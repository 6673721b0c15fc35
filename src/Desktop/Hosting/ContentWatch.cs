using BandanaTrail.Desktop.Art;

namespace BandanaTrail.Desktop.Hosting;

/// <summary>
/// The designer's loop in the window: F5 reloads the running scene at once; with --watch a save of a map,
/// template, scene, tileset, clip, sound definition or SVG under content/ reloads it a moment later (editors
/// write a file in several steps, so changes are gathered until the folder has been quiet a little).
/// </summary>
internal sealed class ContentWatch : IDisposable
{
    /// <summary>How long the folder must stay quiet after a change before the reload.</summary>
    public const double QuietSeconds = 0.3;

    /// <summary>How long the line about a good reload stays on screen; a refused one stays until the next good one.</summary>
    public const double NoteSeconds = 4.0;

    private static readonly string[] Watched = { ".tmj", ".json", ".tsj", ".svg" };

    private readonly FileSystemWatcher? _watcher;
    private readonly ArtStore? _art;
    private long _changedAtTicks = -1;
    private double _noteUntil = double.MaxValue;

    public ContentWatch(string contentRoot, bool watch, ArtStore? art)
    {
        _art = art;
        if (!watch) return;
        _watcher = new FileSystemWatcher(contentRoot) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
        _watcher.Changed += OnChange;
        _watcher.Created += OnChange;
        _watcher.Renamed += OnChange;
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>The line shown on screen: the loader's message after a refused reload, or what a good one did.</summary>
    public string? Notice { get; private set; }

    private void OnChange(object sender, FileSystemEventArgs e)
    {
        if (!Watched.Contains(Path.GetExtension(e.FullPath), StringComparer.OrdinalIgnoreCase)) return;
        Interlocked.Exchange(ref _changedAtTicks, DateTime.UtcNow.Ticks);
    }

    /// <summary>Called once a frame between frames: reloads when F5 was pressed or the watched files have settled.</summary>
    public void Poll(bool f5, GameSession session, Action afterReload)
    {
        var changed = Interlocked.Read(ref _changedAtTicks);
        var settled = changed >= 0 && (DateTime.UtcNow.Ticks - changed) / (double)TimeSpan.TicksPerSecond >= QuietSeconds;
        if (settled) Interlocked.CompareExchange(ref _changedAtTicks, -1, changed);
        if (f5 || settled)
        {
            _art?.ForgetChanged();
            var result = Engine.Hosting.SceneReload.Reload(session.Loop);
            afterReload();
            Notice = result.Reloaded ? $"Reloaded: {result.Message}" : result.Message;
            _noteUntil = result.Reloaded ? Clock.RealTime + NoteSeconds : double.MaxValue;
        }
        else if (Notice is not null && Clock.RealTime > _noteUntil)
        {
            Notice = null;
        }
    }

    public void Dispose() => _watcher?.Dispose();
}
