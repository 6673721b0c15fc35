using System.Numerics;

namespace BandanaTrail.Engine;

/// <summary>Makes an object move under physics. Its colliders and those of its children move with it.</summary>
public sealed class RigidBody : Component
{
    internal Vector2 PendingVelocity;
    internal float PendingAngularVelocity;
    internal bool VelocityDirty, AngularDirty;

    /// <summary>The physics world's bookkeeping while the body takes part in it.</summary>
    internal BodyRecord? Record;

    /// <summary>Units per second.</summary>
    public Vector2 Velocity
    {
        get => Object.Scene?.Physics.GetVelocity(this) ?? PendingVelocity;
        set
        {
            PendingVelocity = value;
            VelocityDirty = true;
            Object?.Scene?.Physics.SetVelocity(this, value);
        }
    }

    /// <summary>Degrees per second.</summary>
    public float AngularVelocity
    {
        get => Object.Scene?.Physics.GetAngularVelocity(this) ?? PendingAngularVelocity;
        set
        {
            PendingAngularVelocity = value;
            AngularDirty = true;
            Object?.Scene?.Physics.SetAngularVelocity(this, value);
        }
    }

    /// <summary>Multiplies world gravity for this body; 0 floats.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            if (_gravityScale == value) return;
            _gravityScale = value;
            Object?.Scene?.Physics.BodySettingsChanged(this);
        }
    }

    private float _gravityScale = 1f;

    /// <summary>Kinematic bodies move only by their velocity or by code; forces and gravity leave them alone.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            Object?.Scene?.Physics.BodyTypeChanged(this);
        }
    }

    private bool _kinematic;

    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            Object?.Scene?.Physics.BodyTypeChanged(this);
        }
    }

    private BodyConstraints _constraints;

    /// <summary>
    /// Drawn between its last two physics positions, so a body stepped at 50 Hz moves smoothly on a faster
    /// display. Only the drawing (and the camera following it) sees this; the game reads the real position.
    /// </summary>
    public bool Interpolate { get; set; }

    // Where the last physics step took the object from and to (world units).
    internal Vector2 StepFrom, StepTo;

    /// <summary>
    /// How far from its real position the object is drawn this frame: back along its last step by the part
    /// of a step the clock has not yet reached. Zero when the body does not interpolate.
    /// </summary>
    public Vector2 DrawOffset =>
        Interpolate && IsActiveAndEnabled && Object.Scene is { } s ? (StepTo - StepFrom) * (s.Physics.InterpolationAlpha - 1f) : Vector2.Zero;

    /// <summary>The draw offset of the interpolating body nearest above (or on) this transform, else zero.</summary>
    public static Vector2 DrawOffsetOf(Transform? t)
    {
        for (; t is not null; t = t.Parent)
            if (t.Object.GetComponent<RigidBody>() is { Interpolate: true } rb) return rb.DrawOffset;
        return Vector2.Zero;
    }

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value <= 0 ? 0.0001f : value;
            Object?.Scene?.Physics.BodyTypeChanged(this);
        }
    }

    private float _mass = 1f;

    public float LinearDrag
    {
        get => _linearDrag;
        set
        {
            _linearDrag = value;
            Object?.Scene?.Physics.BodySettingsChanged(this);
        }
    }

    private float _linearDrag;

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = value;
            Object?.Scene?.Physics.BodySettingsChanged(this);
        }
    }

    private float _angularDrag = 0.05f;

    /// <summary>
    /// Continuous collision for fast bodies such as arrows: they cannot tunnel through thin colliders. Other
    /// bodies collide at the step's end positions only (at most 2 units of travel per step).
    /// </summary>
    public bool Continuous
    {
        get => _continuous;
        set
        {
            if (_continuous == value) return;
            _continuous = value;
            Object?.Scene?.Physics.BodySettingsChanged(this);
        }
    }

    private bool _continuous;

    public Vector2 Position => new(Transform.Position.X, Transform.Position.Y);

    /// <summary>Rotation about z in degrees (anticlockwise positive); setting it turns the body in place.</summary>
    public float Rotation
    {
        get => Object?.Scene?.Physics.GetRotation(this) ?? 0f;
        set => Object?.Scene?.Physics.SetRotation(this, value);
    }

    public void AddForce(Vector2 force, ForceMode mode = ForceMode.Force) => Object.Scene?.Physics.AddForce(this, force, mode);

    /// <summary>Positive torque turns anticlockwise.</summary>
    public void AddTorque(float torque, ForceMode mode = ForceMode.Force) => Object.Scene?.Physics.AddTorque(this, torque, mode);

    /// <summary>Moves the body to a position at the next step, sweeping through what lies between.</summary>
    public void MovePosition(Vector2 position) => Object.Scene?.Physics.MovePosition(this, position);

    protected override void OnEnable() => Object.Scene?.Physics.AddBody(this);

    protected override void OnDisable() => Object.Scene?.Physics.RemoveBody(this);
}
