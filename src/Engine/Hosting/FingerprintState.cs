namespace BandanaTrail.Engine.Hosting;

/// <summary>What the fingerprint keeps for one scene between frames: the sum of the parts and those gone stale.</summary>
internal sealed class FingerprintState
{
    public readonly List<FingerprintPart> StaleParts = new();

    /// <summary>The scene's object list as last walked; another version means objects came or went.</summary>
    public int ObjectsVersion = -1;

    public ulong Sum;
}
