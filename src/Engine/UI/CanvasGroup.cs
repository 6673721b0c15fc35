using System.Numerics;

namespace BandanaTrail.Engine.UI;

/// <summary>Fades and switches off touches for a whole subtree; groups nest (alpha multiplies).</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    /// <summary>Whether elements in the group catch touches.</summary>
    public bool BlocksTouches = true;
    /// <summary>Stop inheriting from groups above.</summary>
    public bool IgnoreParentGroups;
}
