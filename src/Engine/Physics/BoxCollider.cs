using System.Numerics;

namespace BandanaTrail.Engine;

public sealed class BoxCollider : Collider
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set => SetShape(ref _size, value);
    }

    /// <summary>Rounded corners, in units; the box grows by this much on every side.</summary>
    public float EdgeRadius
    {
        get => _edgeRadius;
        set => SetShape(ref _edgeRadius, value);
    }

    private float _edgeRadius;
}
