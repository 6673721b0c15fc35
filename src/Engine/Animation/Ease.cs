using System.Numerics;

namespace BandanaTrail.Engine.Animation;

/// <summary>How a key's value moves on to the next key.</summary>
public enum Ease { Linear, Step, EaseIn, EaseOut, EaseInOut }
