namespace BandanaTrail.Engine;

/// <summary>Plays one sound clip from content/audio at its object.</summary>
public sealed class AudioSource : Component
{
    /// <summary>Sound name under content/audio without extension.</summary>
    public string Clip = "";
    public float Volume = 1f;
    public bool Loop;
    public bool PlayOnEnable;

    public bool IsPlaying { get; internal set; }

    /// <summary>Length of the clip in seconds (0 until known).</summary>
    public float ClipLength { get; internal set; }

    public void Play() => IsPlaying = true;

    public void PlayDelayed(float seconds) => IsPlaying = true;

    public void Stop() => IsPlaying = false;
}

/// <summary>The global listener: one volume for every sound. It survives scene changes.</summary>
public static class AudioListener
{
    private static float _volume = 1f;

    public static float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }
}
