namespace BandanaTrail.Desktop.Showcase;

/// <summary>Slides its object sideways forever, wrapping between two x positions (clouds).</summary>
public sealed class ShowcaseDrift : Component
{
    public float Speed = 0.3f;
    public float FromX = -40f;
    public float ToX = 40f;

    protected override void FrameUpdate()
    {
        var p = Transform.LocalPosition;
        p.X += Speed * Clock.FrameTime;
        if (p.X > ToX) p.X = FromX;
        Transform.LocalPosition = p;
    }
}
