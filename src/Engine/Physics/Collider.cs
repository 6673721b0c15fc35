using System.Numerics;

namespace BandanaTrail.Engine;

/// <summary>A 2D shape on a scene object. It belongs to the nearest rigid body on the object or above it; without one it is static.</summary>
public abstract class Collider : Component
{
    private Vector2 _offset;
    private bool _isTrigger;
    private float _friction = 0.2f;
    private float _bounciness;

    /// <summary>The physics world's bookkeeping while the collider takes part in it.</summary>
    internal ColliderSlot? Slot;

    /// <summary>A switched-off collider's bookkeeping and fixtures, kept so switching it on again builds nothing.</summary>
    internal ColliderSlot? Parked;

    /// <summary>Shape centre in the object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set => SetShape(ref _offset, value);
    }

    /// <summary>Triggers report overlaps but do not push.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => SetShape(ref _isTrigger, value);
    }

    /// <summary>Friction of the surface; the player's own shape uses 0. Two surfaces mix as the square root of the product.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (_friction == value) return;
            _friction = value;
            Object?.Scene?.Physics.MaterialChanged(this);
        }
    }

    public float Bounciness
    {
        get => _bounciness;
        set
        {
            if (_bounciness == value) return;
            _bounciness = value;
            Object?.Scene?.Physics.MaterialChanged(this);
        }
    }

    /// <summary>The body that moves this shape, or null for a static collider.</summary>
    public RigidBody? AttachedBody => Slot is not null ? Slot.Record.Rb : Object.GetComponentInParent<RigidBody>();

    /// <summary>World-space bounding box of the shape as it is now.</summary>
    public Bounds Bounds => Object.Scene?.Physics.BoundsOf(this) ?? default;

    /// <summary>Tells the physics world to rebuild the shape (size, offset or trigger changed).</summary>
    protected void ShapeChanged() => Object?.Scene?.Physics.MarkShapeDirty(this);

    /// <summary>Stores a shape value and rebuilds the shape only when it really changed.</summary>
    protected void SetShape<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        ShapeChanged();
    }

    protected override void OnEnable() => Object.Scene?.Physics.AddCollider(this);

    protected override void OnDisable() => Object.Scene?.Physics.RemoveCollider(this);
}
