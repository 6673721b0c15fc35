using Microsoft.Xna.Framework.Audio;

namespace BandanaTrail.Desktop.Audio;

/// <summary>
/// Plays the engine's PCM sounds through MonoGame. Without a sound device (or when the audio system cannot
/// start) it says so once and falls back to a silent backend that still keeps each sound's time.
/// </summary>
internal sealed class MonoGameAudioBackend : IAudioBackend, IDisposable
{
    private readonly IAudioBackend _silent;
    private readonly Dictionary<SoundData, SoundEffect> _effects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, SoundEffectInstance> _instances = new();
    private readonly List<int> _finished = new();
    private readonly HashSet<string> _badSounds = new();
    private int _next = 1 << 24;
    private bool _silentMode;

    public MonoGameAudioBackend(IAudioBackend silent)
    {
        _silent = silent;
        try
        {
            // Touching the audio system here finds a missing device before the first sound is due.
            using var probe = new SoundEffect(new byte[2 * 32], 22050, AudioChannels.Mono);
        }
        catch (Exception e)
        {
            GoSilent(e);
        }
    }

    /// <summary>True when no device could be opened: every call goes to the silent backend.</summary>
    public bool IsSilent => _silentMode;

    private void GoSilent(Exception e)
    {
        if (_silentMode) return;
        _silentMode = true;
        var reason = e is NoAudioHardwareException ? "no sound device" : e.Message;
        Log.Info($"Sound is off: {reason}");
    }

    public int Play(SoundData sound, float volume, bool loop)
    {
        if (_silentMode || sound.Samples.Length == 0) return _silent.Play(sound, volume, loop);
        try
        {
            Sweep();
            if (!_effects.TryGetValue(sound, out var effect))
            {
                effect = new SoundEffect(ToBytes(sound.Samples), sound.SampleRate, AudioChannels.Mono);
                _effects[sound] = effect;
            }
            var inst = effect.CreateInstance();
            inst.IsLooped = loop;
            inst.Volume = Math.Clamp(volume, 0f, 1f);
            inst.Play();
            var h = _next++;
            _instances[h] = inst;
            return h;
        }
        catch (ArgumentException e)
        {
            // A sound the device cannot take (odd sample rate): keep its time, tell once.
            if (_badSounds.Add(sound.Name)) Log.Warning($"sound '{sound.Name}' cannot be played: {e.Message}");
            return _silent.Play(sound, volume, loop);
        }
        catch (InstancePlayLimitException)
        {
            // Too many sounds at once: this one is skipped, the game goes on.
            return 0;
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or DllNotFoundException)
        {
            GoSilent(e);
            return _silent.Play(sound, volume, loop);
        }
    }

    public void Stop(int handle)
    {
        if (_instances.Remove(handle, out var inst))
        {
            inst.Stop();
            inst.Dispose();
            return;
        }
        _silent.Stop(handle);
    }

    public bool IsPlaying(int handle)
    {
        if (_instances.TryGetValue(handle, out var inst)) return inst.State == SoundState.Playing;
        return _silentMode && _silent.IsPlaying(handle);
    }

    public void SetVolume(int handle, float volume)
    {
        if (_instances.TryGetValue(handle, out var inst)) inst.Volume = Math.Clamp(volume, 0f, 1f);
        else _silent.SetVolume(handle, volume);
    }

    public void SetMasterVolume(float volume)
    {
        _silent.SetMasterVolume(volume);
        if (_silentMode) return;
        try
        {
            SoundEffect.MasterVolume = Math.Clamp(volume, 0f, 1f);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException)
        {
            GoSilent(e);
        }
    }

    /// <summary>Mono 16-bit little-endian: two bytes per sample, as the audio system wants.</summary>
    internal static byte[] ToBytes(short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        Buffer.BlockCopy(samples, 0, bytes, 0, bytes.Length);
        if (!BitConverter.IsLittleEndian)
            for (var i = 0; i < bytes.Length; i += 2) (bytes[i], bytes[i + 1]) = (bytes[i + 1], bytes[i]);
        return bytes;
    }

    private void Sweep()
    {
        _finished.Clear();
        foreach (var (h, inst) in _instances)
            if (inst.State == SoundState.Stopped) _finished.Add(h);
        foreach (var h in _finished)
        {
            _instances[h].Dispose();
            _instances.Remove(h);
        }
    }

    public void Dispose()
    {
        foreach (var inst in _instances.Values) inst.Dispose();
        _instances.Clear();
        foreach (var e in _effects.Values) e.Dispose();
        _effects.Clear();
    }
}
