using System.Numerics;

namespace BandanaTrail.Engine;

public sealed class EdgeCollider : Collider
{
    private Vector2[] _points = { new(-0.5f, 0), new(0.5f, 0) };

    /// <summary>The polyline in local space (at least two points). Assign a new array to change it.</summary>
    public Vector2[] Points
    {
        get => _points;
        set { _points = value; ShapeChanged(); }
    }
}
