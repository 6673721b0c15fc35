namespace BandanaTrail.Engine.Core;

/// <summary>
/// Where a component class runs among the late frame updates: lower orders first, equal orders in the
/// order they joined. Things that read the camera's final place for the frame run after the camera rig.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class LateUpdateOrderAttribute(int order) : Attribute
{
    /// <summary>Every component without the attribute.</summary>
    public const int Default = 0;

    /// <summary>The camera rig: after everything it may follow has moved.</summary>
    public const int CameraRig = 1000;

    /// <summary>Whatever sits on the view (backdrop layers): after the camera rig has moved.</summary>
    public const int AfterCamera = 1100;

    public int Order { get; } = order;
}
