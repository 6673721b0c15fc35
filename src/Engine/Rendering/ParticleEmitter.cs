using System.Numerics;

namespace BandanaTrail.Engine.Rendering;

/// <summary>
/// Emits simple sprite particles: bursts or a steady rate, each with size, colour, speed and lifetime.
/// Particles live in world space (they stay behind when the emitter moves) and are simulated in the
/// emitter's frame update, so the same scene behaves alike with and without a window.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public Sprite? Sprite;
    public float StartSize = 0.5f;
    public Color StartColor = Color.White;
    /// <summary>Colour multiplier at the end of a particle's life (alpha 0 fades out).</summary>
    public Color EndColor = new(1, 1, 1, 0);
    /// <summary>Size multiplier at the end of a particle's life.</summary>
    public float EndSizeFactor = 1f;
    public float StartLifetime = 1f;
    /// <summary>Each particle's lifetime is shortened by up to this fraction at random.</summary>
    public float LifetimeVariation = 0.3f;
    public float StartSpeed = 2f;
    /// <summary>Each particle's speed is scaled by 1 ± this fraction at random.</summary>
    public float SpeedVariation = 0.3f;
    /// <summary>Half-angle of the emission cone in degrees around the object's up direction.</summary>
    public float Spread = 180f;
    /// <summary>Particles start anywhere within this radius of the emitter (world units).</summary>
    public float EmitRadius;
    /// <summary>Multiples of the world's downward gravity (9.81 units/s²); negative rises.</summary>
    public float GravityModifier;
    /// <summary>Fraction of its speed a particle loses per second (air drag).</summary>
    public float Damping;
    public int MaxParticles = 50;
    /// <summary>Particles per second while playing (0 for bursts only).</summary>
    public float Rate;
    /// <summary>Particles at every Play() and at the start of every loop cycle.</summary>
    public int Burst = 10;
    /// <summary>Length of one emission cycle in seconds; a looping emitter repeats it until stopped.</summary>
    public float Duration = 1f;
    public bool Loop;
    public bool PlayOnEnable;
    /// <summary>Adds light instead of covering (sparks, embers, glows).</summary>
    public bool Additive;
    public string SortingLayer = "Default";
    public int SortingOrder = 10;
    /// <summary>Simulate in scaled time (stands still while paused) or in real time.</summary>
    public bool UseRealTime;
    /// <summary>
    /// How much of the emitter's own movement the live particles take along: 0 leaves them where they were
    /// emitted (world space), 1 carries them as if they lived in the emitter's space, so a moving swarm keeps
    /// its cloud around it; in between they trail behind.
    /// </summary>
    public float FollowEmitter;

    public const float Gravity = 9.81f;

    /// <summary>One live particle; read by the renderer.</summary>
    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Spin;
        public float Rotation;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _cycleTime;
    private float _rateDebt;
    private Vector2 _lastOrigin;
    private bool _hasOrigin;
    private uint _seed = NextSeed();
    private static int _seedCounter;

    /// <summary>Emitting: bursts and rate run. Live particles keep moving after Stop.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>
    /// The emitter sits on a UI element (a rectangle inside a canvas): its particles are in canvas pixels and
    /// draw with the canvas, so sizes and speeds are pixels there.
    /// </summary>
    public bool InCanvas
    {
        get
        {
            // Asked every frame; the answer only changes when components or parents do.
            if (_inCanvasVersion != SceneObject.LayoutVersion || _inCanvasObject != Object)
            {
                _inCanvas = Object is { } o && o.GetComponent<UiRect>() is not null && UI.UiLayout.CanvasOf(o) is not null;
                _inCanvasVersion = SceneObject.LayoutVersion;
                _inCanvasObject = Object;
            }
            return _inCanvas;
        }
    }

    private bool _inCanvas;
    private int _inCanvasVersion = -1;
    private SceneObject? _inCanvasObject;

    /// <summary>Playing, or particles still in flight.</summary>
    public bool IsAlive => IsPlaying || _count > 0;

    public int ParticleCount => _count;

    /// <summary>The live particles, first <see cref="ParticleCount"/> entries.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Starts a cycle: one burst now, then the rate until the cycle ends (or until Stop when looping).</summary>
    public void Play()
    {
        IsPlaying = true;
        _cycleTime = 0;
        _rateDebt = 0;
        Emit(Burst);
    }

    /// <summary>Stops emitting; particles in flight live out their lifetime unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        if (count <= 0 || _particles.Length == 0) return;
        // On a UI element the particles live in its canvas's pixels (y up), starting at the element's centre.
        var inCanvas = InCanvas;
        Vector3 origin, up;
        if (inCanvas)
        {
            var (min, size) = UI.UiLayout.FrameOf(Object).CanvasRect;
            var c = min + size * 0.5f;
            origin = new Vector3(c.X, c.Y, 0f);
            up = Vector3.UnitY;
        }
        else
        {
            origin = Transform.Position;
            up = Transform.Up;
        }
        var baseAngle = MathF.Atan2(up.Y, up.X);
        var spread = Math.Clamp(Spread, 0f, 180f) * MathF.PI / 180f;
        for (var i = 0; i < count && _count < _particles.Length; i++)
        {
            ref var p = ref _particles[_count++];
            var angle = baseAngle + (Next01() * 2f - 1f) * spread;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var speed = StartSpeed * (1f + (Next01() * 2f - 1f) * SpeedVariation);
            var offset = Vector2.Zero;
            if (EmitRadius > 0)
            {
                var a = Next01() * MathF.Tau;
                var r = EmitRadius * MathF.Sqrt(Next01());
                offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
            p.Position = new Vector2(origin.X, origin.Y) + offset;
            p.Velocity = dir * speed;
            p.Age = 0;
            p.Lifetime = MathF.Max(0.01f, StartLifetime * (1f - Next01() * Math.Clamp(LifetimeVariation, 0f, 0.95f)));
            p.Size = StartSize;
            p.Rotation = Next01() * MathF.Tau;
            p.Spin = (Next01() * 2f - 1f) * 2f;
        }
    }

    /// <summary>Colour of a particle at its age: start colour times the lerp towards the end multiplier.</summary>
    public Color ColorAt(in Particle p)
    {
        var t = p.Lifetime > 0 ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f;
        var m = Color.Lerp(Color.White, EndColor, t);
        return new Color(StartColor.R * m.R, StartColor.G * m.G, StartColor.B * m.B, StartColor.A * m.A);
    }

    public float SizeAt(in Particle p)
    {
        var t = p.Lifetime > 0 ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f;
        return p.Size * (1f + (EndSizeFactor - 1f) * t);
    }

    protected override void OnEnable()
    {
        // The particle array is made with the emitter (at load), not at its first burst in play.
        EnsureCapacity();
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        IsPlaying = false;
        _count = 0;
        _hasOrigin = false;
    }

    protected override void FrameUpdate() => Simulate(UseRealTime ? Clock.RealFrameTime : Clock.FrameTime);

    /// <summary>Advances emission and every live particle by dt seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (IsPlaying)
        {
            _cycleTime += dt;
            if (Rate > 0)
            {
                _rateDebt += Rate * dt;
                var n = (int)_rateDebt;
                if (n > 0)
                {
                    _rateDebt -= n;
                    Emit(n);
                }
            }
            var duration = MathF.Max(Duration, 0.01f);
            if (_cycleTime >= duration)
            {
                if (Loop)
                {
                    _cycleTime -= duration * MathF.Floor(_cycleTime / duration);
                    Emit(Burst);
                }
                else IsPlaying = false;
            }
        }

        var carry = EmitterMoved() * Math.Clamp(FollowEmitter, 0f, 1f);
        var gravity = new Vector2(0, -Gravity * GravityModifier * dt);
        var keep = Math.Clamp(1f - Damping * dt, 0f, 1f);
        var w = 0;
        var live = _particles.AsSpan(0, _count);
        for (var i = 0; i < live.Length; i++)
        {
            var p = live[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt + carry;
            p.Rotation += p.Spin * dt;
            live[w++] = p;
        }
        _count = w;
    }

    /// <summary>How far the emitter moved since the last step (nothing on a canvas, whose particles are pixels).</summary>
    private Vector2 EmitterMoved()
    {
        if (Object is null || InCanvas) return Vector2.Zero;
        var at = Transform.Position;
        var now = new Vector2(at.X, at.Y);
        var moved = _hasOrigin ? now - _lastOrigin : Vector2.Zero;
        _lastOrigin = now;
        _hasOrigin = true;
        return moved;
    }

    private void EnsureCapacity()
    {
        var max = Math.Max(0, MaxParticles);
        if (_particles.Length == max) return;
        // Only a changed MaxParticles reallocates; steady play reuses the array.
        var next = max == 0 ? Array.Empty<Particle>() : new Particle[max];
        _count = Math.Min(_count, max);
        Array.Copy(_particles, next, _count);
        _particles = next;
    }

    private float Next01()
    {
        // xorshift: the emitter's own randomness, so particles never shift the game's random sequence.
        var x = _seed;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _seed = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private static uint NextSeed() => (uint)Interlocked.Increment(ref _seedCounter) * 0x9E3779B9u | 1u;
}
