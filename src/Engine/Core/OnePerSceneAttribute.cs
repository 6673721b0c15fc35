namespace BandanaTrail.Engine.Core;

/// <summary>
/// A component a scene holds at most once (a singleton that publishes itself): a second one in a scene's
/// content stops the load, naming both objects.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class OnePerSceneAttribute : Attribute;
