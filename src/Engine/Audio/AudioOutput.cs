namespace BandanaTrail.Engine.Audio;

/// <summary>Where sounds go: the window host sets its backend; until then (and headless) a silent one keeps time.</summary>
public static class AudioOutput
{
    private static IAudioBackend _backend = new SilentAudioBackend();

    public static IAudioBackend Backend
    {
        get => _backend;
        set
        {
            _backend = value ?? new SilentAudioBackend();
            _backend.SetMasterVolume(AudioListener.Volume);
        }
    }
}
