using System.Numerics;

namespace BandanaTrail.Desktop.Showcase;

/// <summary>
/// The showcase's figure: walks and runs with the stick, turns to face where it goes, hops on the jump
/// button and stabs on the dagger button, playing its rig's states. Game-independent demo code.
/// </summary>
public sealed class ShowcaseWalker : Component
{
    public float WalkSpeed = 4f;
    public float RunSpeed = 9f;
    public float MinX = -24f;
    public float MaxX = 22f;
    public float JumpSpeed = 11f;
    public float Gravity = 30f;
    /// <summary>Dust kicked up on footsteps and landings (optional).</summary>
    public ParticleEmitter? Dust;
    /// <summary>Shows what the figure does (optional).</summary>
    public UiText? Status;

    private AnimationPlayer? _anim;
    private float _groundY;
    private float _vy;
    private bool _airborne;
    private bool _stabbing;
    private int _steps;

    public int Steps => _steps;
    public bool Airborne => _airborne;

    protected override void FirstFrame()
    {
        _anim = GetComponent<AnimationPlayer>();
        _groundY = Transform.LocalPosition.Y;
        Play("Idle");
    }

    protected override void FrameUpdate()
    {
        var dt = Clock.FrameTime;
        var presses = Input.Frame.ButtonPresses;
        if (presses.Contains("JumpButton") && !_airborne)
        {
            _airborne = true;
            _vy = JumpSpeed;
        }
        if (presses.Contains("DaggerHitButton") && !_stabbing && _anim is not null)
        {
            _stabbing = true;
            Play("Stab");
        }

        var x = Input.Stick.X;
        var speed = MathF.Abs(x) >= 0.8f ? RunSpeed : MathF.Abs(x) >= 0.3f ? WalkSpeed : 0f;
        var p = Transform.LocalPosition;
        if (speed > 0)
        {
            p.X = Math.Clamp(p.X + MathF.Sign(x) * speed * dt, MinX, MaxX);
            // Facing left is a half turn about y: the whole rig mirrors.
            Transform.LocalRotation = x < 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
        }
        if (_airborne)
        {
            _vy -= Gravity * dt;
            p.Y += _vy * dt;
            if (p.Y <= _groundY)
            {
                p.Y = _groundY;
                _airborne = false;
                Dust?.Emit(8);
            }
        }
        Transform.LocalPosition = p;

        if (_stabbing && _anim is { IsStateDone: true }) _stabbing = false;
        if (!_stabbing) Play(speed >= RunSpeed ? "Run" : speed > 0 ? "Walk" : "Idle");
        if (Status is not null)
            Status.Text = _stabbing ? "Stab!" : _airborne ? "Hop!" : speed >= RunSpeed ? "Running" : speed > 0 ? "Walking" : "Standing";
    }

    private void Play(string state)
    {
        if (_anim is null || _anim.CurrentState == state) return;
        _anim.Play(state);
    }

    /// <summary>Animation event of the walk cycle.</summary>
    public void Footstep()
    {
        _steps++;
        if (!_airborne) Dust?.Emit(3);
    }

    /// <summary>Animation event of the stab; the showcase has nothing to hit.</summary>
    public void HitWindow(bool open)
    {
    }
}
