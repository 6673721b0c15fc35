using BandanaTrail.Engine.Hosting;
using PlayerData = PlayerStatusController.PlayerData;

/// <summary>
/// What the designer's reload keeps: the player where he stood, facing the same way, with his status as it
/// was (energy, bandanas, coins, EP, arrows, crates, this map's coins and EP). The rest of the map starts
/// afresh. Reading the save on the rebuilt map's first frame changes nothing on disk; nothing is written here.
/// </summary>
public sealed class DesignerReload : IReloadKeeper
{
    private sealed record Kept(Vector3 Position, bool FacingRight, PlayerData Status, int LevelCoins, int LevelEP);

    public const string NotKept = "enemies, pick-ups, chests and checkpoints start as the map does";

    public object? Capture(Scene scene)
    {
        if (PlayerMovement.Instance is not { } player || PlayerStatusController.Instance is not { } status) return null;
        return new Kept(player.Transform.Position, player.facinRight, PlayerData.From(status), status.playerLevelCoins, status.playerLevelEP);
    }

    public string Restore(Scene scene, object? state)
    {
        if (state is not Kept kept) return "no player to keep; the scene starts as it does";
        if (PlayerMovement.Instance is not { } player || PlayerStatusController.Instance is not { } status)
            return "the rebuilt map has no player: nothing kept";
        player.Transform.Position = kept.Position;
        if (player.GetComponent<RigidBody>() is { } body) body.Velocity = Vector2.Zero;
        if (player.facinRight != kept.FacingRight) player.Flip(kept.FacingRight ? 1f : -1f);
        kept.Status.ApplyTo(status);
        status.playerLevelCoins = kept.LevelCoins;
        status.playerLevelEP = kept.LevelEP;
        status.RefreshDisplay();
        return $"kept the player's place and status; {NotKept}";
    }
}
