using System.Numerics;

namespace BandanaTrail.Engine;

/// <summary>Emits simple sprite particles: bursts or a steady rate, each with size, colour, speed and lifetime.</summary>
public sealed class ParticleEmitter : Component
{
    public Sprite? Sprite;
    public float StartSize = 0.5f;
    public Color StartColor = Color.White;
    /// <summary>Colour multiplier at the end of a particle's life (alpha 0 fades out).</summary>
    public Color EndColor = new(1, 1, 1, 0);
    public float StartLifetime = 1f;
    public float StartSpeed = 2f;
    /// <summary>Half-angle of the emission cone in degrees around the object's up direction.</summary>
    public float Spread = 180f;
    public float GravityModifier;
    public int MaxParticles = 50;
    /// <summary>Particles per second while playing (0 for bursts only).</summary>
    public float Rate;
    /// <summary>Particles at every Play().</summary>
    public int Burst = 10;
    public bool Loop;
    public bool PlayOnEnable;
    public string SortingLayer = "Default";
    public int SortingOrder = 10;
    /// <summary>Simulate in scaled time (stands still while paused) or in real time.</summary>
    public bool UseRealTime;

    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    public int ParticleCount => 0;
}
