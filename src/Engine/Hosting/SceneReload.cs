using BandanaTrail.Engine.Content;

namespace BandanaTrail.Engine.Hosting;

/// <summary>What a reload did: rebuilt (with what was not kept), or refused with the loader's message.</summary>
public readonly record struct ReloadResult(bool Reloaded, string Message);

/// <summary>
/// The designer's reload: the running scene is read from disk again and rebuilt in place, keeping what the
/// game's keeper keeps. A content mistake leaves the running scene exactly as it was and returns the
/// loader's one-line message. Runs on the main thread, between frames.
/// </summary>
public static class SceneReload
{
    /// <summary>The game's keeper (set by the host at start); without one nothing of the old scene is kept.</summary>
    public static IReloadKeeper? Keeper { get; set; }

    public static ReloadResult Reload(EngineLoop loop)
    {
        if (loop.Scene is not { } running || loop.Loader?.Source is not ContentSceneSource source)
            return new ReloadResult(false, "there is no content scene to reload");
        var name = running.Name;
        PreparedScene prepared;
        source.Refresh();
        try
        {
            prepared = source.Prepare(name, new Progress<float>(), CancellationToken.None);
        }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return new ReloadResult(false, e.Message);
        }

        var kept = Keeper?.Capture(running);
        SceneLoader.Activate(loop, prepared);
        // The rebuilt scene's first frame (loading the save, the level's own set-up) runs before the keeper
        // puts the player back, so the kept values are the last word.
        loop.Tick(0f);
        var note = Keeper?.Restore(loop.Scene!, kept) ?? "nothing of the running scene was kept";
        Log.Info($"Reloaded {name}: {note}");
        return new ReloadResult(true, note);
    }
}
