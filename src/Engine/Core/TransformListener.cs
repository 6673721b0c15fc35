namespace BandanaTrail.Engine.Core;

/// <summary>
/// Told when a transform or one of its ancestors changes, so caches kept from it (physics bodies, the view index)
/// are brought up to date when something moves instead of being checked on every use.
/// </summary>
internal abstract class TransformListener
{
    /// <summary>The next listener of the same transform.</summary>
    internal TransformListener? NextListener;

    internal abstract void TransformChanged();
}
