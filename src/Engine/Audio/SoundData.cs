namespace BandanaTrail.Engine.Audio;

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
