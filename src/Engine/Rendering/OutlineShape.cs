using System.Numerics;
using BandanaTrail.Engine.Core;

namespace BandanaTrail.Engine.Rendering;

/// <summary>One debug outline: a line from <see cref="A"/> to <see cref="B"/> in world units, or a filled triangle with <see cref="C"/>.</summary>
public readonly record struct OutlineShape(Vector2 A, Vector2 B, Vector2 C, Color Color, bool Filled);
