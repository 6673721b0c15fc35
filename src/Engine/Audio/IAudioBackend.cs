namespace BandanaTrail.Engine;

/// <summary>Mono 16-bit PCM of one sound, made at load.</summary>
public sealed class SoundData
{
    public SoundData(string name, short[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>Where sounds are heard. The window host plays them; headless runs use a silent backend.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a sound; returns a handle.</summary>
    int Play(SoundData sound, float volume, bool loop);

    void Stop(int handle);

    bool IsPlaying(int handle);

    void SetVolume(int handle, float volume);

    /// <summary>The global listener volume, 0..1.</summary>
    void SetMasterVolume(float volume);
}
