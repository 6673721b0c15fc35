/*
 * Stores a capsule's size and axis; both setters go through SetShape, so assigning an equal value
 * causes no shape rebuild.
 */
using System.Numerics;

namespace BandanaTrail.Engine;

public sealed class CapsuleCollider : Collider
{
    private Vector2 _size = new(0.5f, 1f);
    private CapsuleDirection _direction;

    public Vector2 Size
    {
        get => _size;
        set => SetShape(ref _size, value);
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set => SetShape(ref _direction, value);
    }
}
