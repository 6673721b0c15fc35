using System.Numerics;

namespace BandanaTrail.Engine.Hosting;

/// <summary>What a replay did: the fingerprint after each frame, and the first frame that differed from the recording.</summary>
public sealed record ReplayResult(IReadOnlyList<ulong> Fingerprints, int? FirstMismatch)
{
    public bool Matched => FirstMismatch is null;
}
