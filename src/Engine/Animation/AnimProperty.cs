using System.Numerics;

namespace BandanaTrail.Engine.Animation;

/// <summary>What a track drives on its part.</summary>
public enum AnimProperty
{
    /// <summary>Local x/y position (z kept).</summary>
    Position,
    /// <summary>Local z angle in degrees (x/y angles kept).</summary>
    Rotation,
    /// <summary>Local x/y scale (z kept).</summary>
    Scale,
    /// <summary>The sprite of the part's sprite renderer.</summary>
    Sprite,
    /// <summary>The alpha of the part's sprite renderer colour.</summary>
    Alpha,
    /// <summary>Whether the part's object is active.</summary>
    Active,
    /// <summary>Sorting order of the part's sprite renderer (arms in front of or behind the torso).</summary>
    Order,
}
