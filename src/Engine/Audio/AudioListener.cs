namespace BandanaTrail.Engine.Audio;

/// <summary>The global listener: one volume for every sound. It survives scene changes; 0 mutes everything.</summary>
public static class AudioListener
{
    private static float _volume = 1f;

    public static float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            AudioOutput.Backend.SetMasterVolume(_volume);
        }
    }
}
