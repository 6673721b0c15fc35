namespace BandanaTrail.Engine.Hosting;

/// <summary>
/// What a game keeps across the designer's reload (the player where he stood, his status). The engine knows
/// no game objects; the game registers one keeper in <see cref="SceneReload.Keeper"/>.
/// </summary>
public interface IReloadKeeper
{
    /// <summary>Takes what should survive from the running scene, before it is torn down.</summary>
    object? Capture(Scene scene);

    /// <summary>Puts it back into the rebuilt scene (after its first frame); one line on what could not be kept.</summary>
    string Restore(Scene scene, object? state);
}
