namespace BandanaTrail.Engine.Audio;

/// <summary>Plays nothing but tracks each sound by its length in real time, so game logic that asks whether a sound still plays behaves as with speakers.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, (double start, float length, bool loop)> _playing = new();
    private int _next = 1;

    public float MasterVolume { get; private set; } = 1f;

    /// <summary>Sounds started and not yet stopped or ended (for tests and diagnostics).</summary>
    public int ActiveCount => _playing.Keys.ToArray().Count(IsPlaying);

    public int Play(SoundData sound, float volume, bool loop)
    {
        var h = _next++;
        _playing[h] = (Clock.RealTime, sound.Length, loop);
        return h;
    }

    public void Stop(int handle) => _playing.Remove(handle);

    public bool IsPlaying(int handle)
    {
        if (!_playing.TryGetValue(handle, out var p)) return false;
        if (p.loop || Clock.RealTime - p.start < p.length - 1e-6) return true;
        _playing.Remove(handle);
        return false;
    }

    public void SetVolume(int handle, float volume)
    {
    }

    public void SetMasterVolume(float volume) => MasterVolume = volume;
}
