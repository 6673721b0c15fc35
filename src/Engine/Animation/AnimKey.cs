using System.Numerics;

namespace BandanaTrail.Engine.Animation;

/// <summary>One key of a continuous track; one- and two-number values share the vector.</summary>
public readonly record struct AnimKey(float Time, Vector2 Value, Ease Ease);
