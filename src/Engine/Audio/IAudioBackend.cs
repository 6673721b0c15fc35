namespace BandanaTrail.Engine.Audio;

/// <summary>
/// Where sounds are heard. The window host sets one on <see cref="AudioOutput.Backend"/>; headless runs use
/// <see cref="SilentAudioBackend"/>. Called on the main thread only. What a sound is heard at is its source's
/// volume times the master volume.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a sound at the source's volume (0..1, master not included); returns a handle &gt; 0.</summary>
    int Play(SoundData sound, float volume, bool loop);

    void Stop(int handle);

    /// <summary>True until the sound has ended (never, for a loop) or was stopped.</summary>
    bool IsPlaying(int handle);

    void SetVolume(int handle, float volume);

    /// <summary>The global listener volume, 0..1.</summary>
    void SetMasterVolume(float volume);
}
