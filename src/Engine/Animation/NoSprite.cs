using System.Numerics;
using System.Text.Json;

namespace BandanaTrail.Engine.Animation;

/// <summary>The "no sprite" value of a sprite key.</summary>
internal sealed class NoSprite
{
    public static readonly NoSprite Value = new();
}
