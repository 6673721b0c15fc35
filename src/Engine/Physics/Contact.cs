using System.Numerics;

namespace BandanaTrail.Engine;

/// <summary>
/// A touch between two solid colliders, as seen from one side. The physics world reuses these objects for
/// as long as the two colliders touch, so read what you need during the callback.
/// </summary>
public sealed class Contact
{
    internal Contact(Collider self, Collider other, Vector2 point, Vector2 normal, Vector2 relativeVelocity)
    {
        Self = self;
        Other = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    internal void Set(Collider self, Collider other, Vector2 point, Vector2 normal, Vector2 relativeVelocity)
    {
        Self = self;
        Other = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>This side's collider.</summary>
    public Collider Self { get; private set; }

    /// <summary>The collider touched.</summary>
    public Collider Other { get; private set; }

    public SceneObject Object => Other.Object;

    public string Tag => Other.Object.Tag;

    public Transform Transform => Other.Transform;

    /// <summary>A world contact point.</summary>
    public Vector2 Point { get; private set; }

    /// <summary>Points from the other collider towards this one.</summary>
    public Vector2 Normal { get; private set; }

    /// <summary>This side's velocity minus the other's, as it was just before the step that made or kept the touch.</summary>
    public Vector2 RelativeVelocity { get; private set; }
}
