namespace BandanaTrail.Engine.Core;

/// <summary>
/// A text editor value that names a scene to load later (the next map): the loader warns, naming the
/// object and the field, when no scene has that name.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneNameAttribute : Attribute;
