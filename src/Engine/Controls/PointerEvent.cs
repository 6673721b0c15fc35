using System.Numerics;

namespace BandanaTrail.Engine.Controls;

/// <summary>One pointer change in virtual-screen pixels (origin top-left of the 16:9 reference screen).</summary>
public readonly record struct PointerEvent(int PointerId, PointerPhase Phase, Vector2 Position);
