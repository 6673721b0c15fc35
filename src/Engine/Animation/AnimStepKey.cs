using System.Numerics;

namespace BandanaTrail.Engine.Animation;

/// <summary>One key of a discrete track (sprite, active flag, sorting order): the value holds until the next key.</summary>
public readonly record struct AnimStepKey(float Time, object Value);
