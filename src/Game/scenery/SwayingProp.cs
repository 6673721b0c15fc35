/// <summary>
/// Lets a plant sway about its foot on a slow sine wave. Its phase comes from where it stands, so
/// neighbours move out of step without any random draw, and the same map sways the same way every run.
/// A plant no camera can see keeps still: its pose depends on the time alone, so it is set again the frame
/// a camera comes near. It runs after the camera rig so that test sees where the cameras are drawn from.
/// </summary>
[LateUpdateOrder(LateUpdateOrderAttribute.AfterCamera + 100)]
public class SwayingProp : Component
{
    /// <summary>Degrees either side of its resting angle.</summary>
    public float amplitude = 3f;
    /// <summary>Seconds for one sway there and back.</summary>
    public float period = 3f;

    // How fast the phase turns along the map, radians per unit: plants a few units apart sway apart.
    private const float PhasePerUnit = 0.9f;

    private Quaternion _rest = Quaternion.Identity;
    private float _phase;
    private SpriteRenderer? _renderer;
    private IReadOnlyList<Camera> _cameras = [];
    // A square about the foot that holds the drawn picture at any angle, and what it was made from.
    private Bounds _reach;
    private int _reachVersion = -1;
    private Vector2 _reachSize;
    private Sprite? _reachSprite;
    // The picture does not turn rigidly in the world's plane (a parent stretched unevenly, a tilt out of the
    // plane): the square would not hold it, so the plant sways wherever it is.
    private bool _always;

    protected override void FirstFrame()
    {
        _rest = Transform.LocalRotation;
        _phase = (Transform.Position.X * PhasePerUnit) % MathF.Tau;
        _renderer = GetComponent<SpriteRenderer>();
        if (Object.Scene is { } scene) _cameras = RenderIndex.For(scene).Cameras;
    }

    protected override void LateFrameUpdate()
    {
        if (period <= 0f || !InSight()) return;
        var turns = (float)(Clock.Time % period) / period;
        var angle = amplitude * MathF.Sin(MathF.Tau * turns + _phase);
        // The rest pose turned about z: the same as setting the Euler z angle, without reading angles back.
        Transform.LocalRotation = _rest * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathUtil.Deg2Rad);
        _reachVersion = Transform.Version;
    }

    /// <summary>Whether any camera's view meets the square the plant can sway in (always, without a picture).</summary>
    private bool InSight()
    {
        if (_renderer is null) return true;
        if (Transform.Version != _reachVersion || _renderer.Sprite != _reachSprite || _renderer.DrawSize != _reachSize)
        {
            // Moved by something other than its own sway, or a new picture (or not measured yet). Turned rigidly
            // about the foot, the corners of the picture at any angle lie within the farthest corner of its
            // present box from the foot.
            var p = Transform.Position;
            var foot = new Vector2(p.X, p.Y);
            var b = _renderer.Bounds;
            var radius = Vector2.Max(Vector2.Abs(b.Min - foot), Vector2.Abs(b.Max - foot)).Length();
            _reach = new Bounds(foot, new Vector2(2f * radius));
            _reachVersion = Transform.Version;
            _reachSprite = _renderer.Sprite;
            _reachSize = _renderer.DrawSize;
            // The sway turns the picture in its own plane; its rest pose and the parents then carry that plane into the world's.
            var carry = Matrix4x4.CreateFromQuaternion(_rest);
            if (Transform.Parent is { } parent) carry *= parent.LocalToWorld;
            _always = !TurnsRigidly(carry);
        }
        if (_always) return true;
        for (var i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            if (cam.IsActiveAndEnabled && cam.IsVisible(_reach)) return true;
        }
        return false;
    }

    // Whether a matrix maps the plane onto the world's without stretching it unevenly (turned, evenly scaled,
    // mirrored at most): then a shape turned in the plane keeps its corners' distances to the foot.
    private static bool TurnsRigidly(Matrix4x4 m)
    {
        var x = m.M11 * m.M11 + m.M12 * m.M12;
        var y = m.M21 * m.M21 + m.M22 * m.M22;
        var slack = 1e-4f * MathF.Max(x, y);
        return MathF.Abs(x - y) <= slack && MathF.Abs(m.M11 * m.M21 + m.M12 * m.M22) <= slack;
    }
}
