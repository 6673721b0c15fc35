using System.Numerics;

namespace BandanaTrail.Engine.CameraRig;

/// <summary>
/// A camera rig: moves its own object (the one that carries the <see cref="Camera"/>) after a follow target
/// with critically damped smoothing, keeps the view inside an optional confiner, and adds a smooth noise
/// channel on top (idle sway, shakes). It runs in the late frame update, after everything has moved, so
/// whatever reads the camera's position in the next frame sees where the view was drawn.
/// </summary>
[LateUpdateOrder(LateUpdateOrderAttribute.CameraRig)]
public sealed class FollowCamera : Component
{
    /// <summary>The transform followed; null holds the camera where it is.</summary>
    public Transform? Follow;

    /// <summary>Offset from the target in world units.</summary>
    public Vector2 Offset = new(0, 2);

    /// <summary>Seconds the smoothing takes to close most of the gap (0 sticks to the target).</summary>
    public float Damping = 0.25f;

    /// <summary>Noise channel: how strongly (× <see cref="NoiseAmplitude"/>) and how fast (× <see cref="NoiseFrequency"/>) the camera drifts.</summary>
    public float AmplitudeGain;
    public float FrequencyGain = 1f;

    /// <summary>The noise profile: world units of drift per unit of amplitude gain.</summary>
    public float NoiseAmplitude = 0.05f;

    /// <summary>The noise profile: cycles per second per unit of frequency gain.</summary>
    public float NoiseFrequency = 60f;

    /// <summary>Seed of the noise, so a scene drifts the same way every run.</summary>
    public int NoiseSeed = 1;

    /// <summary>Area the view must stay inside (the camera centre, without a Camera component); zero size means none.</summary>
    public Bounds Confiner;

    /// <summary>Without a confiner of its own, keep the view inside the scene's world bounds (a map's edges).</summary>
    public bool ConfineToWorld;

    /// <summary>Jump onto the first target (on the first frame, or when one is first set) instead of gliding there from the scene position.</summary>
    public bool SnapOnStart = true;

    /// <summary>Follow on real time (the camera then also moves while the game is paused).</summary>
    public bool UseRealTime;

    /// <summary>Units the view leads the target along x, on the side it last ran to (0 keeps it centred).</summary>
    public float LookAhead;

    /// <summary>Seconds the lead takes to swing over when the target turns round.</summary>
    public float LookAheadDamping = 0.8f;

    /// <summary>Speed along x (units per second) the target must run at before the lead changes side.</summary>
    public float LookAheadMinSpeed = 2f;

    /// <summary>Half the size of a box around the aim inside which the target moves without moving the camera (jumps, small steps).</summary>
    public Vector2 DeadZone;

    private Vector2 _base;
    private Vector2 _velocity;
    private double _noiseTime;
    private Transform? _returnTo;
    private float _lookAtLeft;
    private bool _lookingAway;
    private bool _snapped;
    // Framing: the point the dead zone keeps near the target, the lead and the side it leads to.
    private Vector2 _zone;
    private float _lead;
    private float _leadVelocity;
    private float _leadSide = 1f;
    private Vector2 _lastTarget;
    private Transform? _lastFollow;

    /// <summary>The damped, confined position before noise.</summary>
    public Vector2 SmoothedPosition => _base;

    /// <summary>The noise displacement applied this frame.</summary>
    public Vector2 NoiseOffset { get; private set; }

    /// <summary>True while a <see cref="LookAt"/> holds the camera on another target.</summary>
    public bool IsLookingAway => _lookingAway;

    /// <summary>Follows another target from now on (a look-at under way returns to this one instead).</summary>
    public void SetTarget(Transform? target)
    {
        if (_lookingAway) _returnTo = target;
        else Follow = target;
    }

    /// <summary>Follows <paramref name="target"/> for this many seconds (of the rig's time), then the target followed before.</summary>
    public void LookAt(Transform target, float seconds)
    {
        if (!_lookingAway) _returnTo = Follow;
        Follow = target;
        _lookAtLeft = seconds;
        _lookingAway = true;
    }

    /// <summary>Jumps onto the target now, dropping the smoothing's momentum (respawns, scene starts).</summary>
    public void SnapToTarget()
    {
        if (Follow is { } f && !f.Object.IsDestroyed)
        {
            var t = Drawn(f);
            _zone = t;
            _lastTarget = t;
            _lastFollow = f;
            _lead = LookAhead * _leadSide;
            _leadVelocity = 0f;
            _base = Confine(Aim(f));
            _snapped = true;
        }
        _velocity = Vector2.Zero;
        Place();
    }

    protected override void FirstFrame()
    {
        var p = Transform.Position;
        _base = new Vector2(p.X, p.Y);
        if (SnapOnStart) SnapToTarget();
    }

    protected override void LateFrameUpdate()
    {
        var dt = UseRealTime ? Clock.RealFrameTime : Clock.FrameTime;
        if (dt <= 0f) return;

        if (_lookingAway)
        {
            _lookAtLeft -= dt;
            if (_lookAtLeft <= 0f)
            {
                Follow = _returnTo;
                _returnTo = null;
                _lookingAway = false;
            }
        }

        if (SnapOnStart && !_snapped && Follow is not null) SnapToTarget();
        if (Follow is { } f && !f.Object.IsDestroyed)
        {
            Frame(f, dt);
            var aim = Confine(Aim(f));
            if (Damping <= 0f)
            {
                _base = aim;
                _velocity = Vector2.Zero;
            }
            else
            {
                var v = new Vector3(_velocity, 0);
                var next = MathUtil.SmoothDamp(new Vector3(_base, 0), new Vector3(aim, 0), ref v, Damping, dt);
                _base = new Vector2(next.X, next.Y);
                _velocity = new Vector2(v.X, v.Y);
            }
        }
        _base = Confine(_base);
        _noiseTime += dt * FrequencyGain * NoiseFrequency;
        Place();
    }

    /// <summary>Where the target is drawn: an interpolating body is drawn between its physics steps.</summary>
    private static Vector2 Drawn(Transform target)
    {
        var p = target.Position;
        return new Vector2(p.X, p.Y) + RigidBody.DrawOffsetOf(target);
    }

    // Moves the dead zone after the target and swings the lead to the side the target runs to.
    private void Frame(Transform target, float dt)
    {
        var t = Drawn(target);
        if (!ReferenceEquals(target, _lastFollow))
        {
            // A new target (a look-at, a camera zone): no run to read from the jump between them.
            _lastFollow = target;
            _lastTarget = t;
            _zone = t;
        }
        var vx = (t.X - _lastTarget.X) / dt;
        _lastTarget = t;
        if (MathF.Abs(vx) >= LookAheadMinSpeed) _leadSide = MathF.Sign(vx);
        _lead = LookAheadDamping <= 0f
            ? LookAhead * _leadSide
            : MathUtil.SmoothDamp(_lead, LookAhead * _leadSide, ref _leadVelocity, LookAheadDamping, dt);
        _zone = new Vector2(Follow1D(_zone.X, t.X, DeadZone.X), Follow1D(_zone.Y, t.Y, DeadZone.Y));
    }

    private static float Follow1D(float zone, float target, float half) =>
        half <= 0f ? target : Math.Clamp(zone, target - half, target + half);

    private Vector2 Aim(Transform target)
    {
        if (!ReferenceEquals(target, _lastFollow)) return Drawn(target) + Offset;
        return _zone + Offset + new Vector2(_lead, 0f);
    }

    private void Place()
    {
        var amp = AmplitudeGain * NoiseAmplitude;
        NoiseOffset = amp == 0f
            ? Vector2.Zero
            : new Vector2(SmoothNoise.Sample(NoiseSeed, _noiseTime), SmoothNoise.Sample(NoiseSeed + 7919, _noiseTime + 31.7)) * amp;
        var z = Transform.Position.Z;
        Transform.Position = new Vector3(_base + NoiseOffset, z);
    }

    private Vector2 Confine(Vector2 centre)
    {
        var box = Confiner;
        if (box.Size.X <= 0 && box.Size.Y <= 0 && ConfineToWorld && Object.Scene?.WorldBounds is { } world) box = world;
        if (box.Size.X <= 0 && box.Size.Y <= 0) return centre;
        var half = Vector2.Zero;
        if (GetComponent<Camera>() is { } cam) half = cam.ViewSize * 0.5f;
        var min = box.Min + half;
        var max = box.Max - half;
        // A confiner smaller than the view keeps the view centred on it along that axis.
        var x = min.X <= max.X ? Math.Clamp(centre.X, min.X, max.X) : box.Center.X;
        var y = min.Y <= max.Y ? Math.Clamp(centre.Y, min.Y, max.Y) : box.Center.Y;
        if (box.Size.X <= 0) x = centre.X;
        if (box.Size.Y <= 0) y = centre.Y;
        return new Vector2(x, y);
    }
}
