/*
 * Stores a circle's radius, where assigning the current value again causes no rebuild.
 */
namespace BandanaTrail.Engine;

public sealed class CircleCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, value);
    }
}
