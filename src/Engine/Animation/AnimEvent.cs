using System.Numerics;

namespace BandanaTrail.Engine.Animation;

/// <summary>An operation a clip calls at a time of each pass (footsteps, the hit window of an attack...).</summary>
public sealed record AnimEvent(float Time, OperationRef Operation, int Index);
