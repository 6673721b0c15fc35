using System.Numerics;

namespace BandanaTrail.Desktop.Showcase;

/// <summary>Keeps its object at a target's position plus an offset, after the target has moved.</summary>
public sealed class ShowcaseFollow : Component
{
    public Transform? Target;
    public Vector3 Offset;

    protected override void LateFrameUpdate()
    {
        if (Target is null) return;
        Transform.Position = Target.Position + Offset;
    }
}
