namespace BandanaTrail.Engine.Hosting;

/// <summary>
/// One object's share of the replay fingerprint and what it was made from. It hears of every change of its
/// object's transform, activity and name, and waits in its scene's list until the next fingerprint makes it again.
/// </summary>
internal sealed class FingerprintPart : TransformListener
{
    public FingerprintPart(SceneObject owner)
    {
        Object = owner;
        owner.Transform.AddListener(this);
    }

    public SceneObject Object { get; }

    /// <summary>The scene's fingerprint state that keeps this part, told when the part goes stale.</summary>
    public FingerprintState? Keeper;

    public bool Stale = true;
    public int Index = -1;
    public string? Name;
    public ulong NameHash;
    public ulong Hash;

    public void Changed()
    {
        if (Stale) return;
        Stale = true;
        Keeper?.StaleParts.Add(this);
    }

    internal override void TransformChanged() => Changed();
}
