namespace BandanaTrail.Engine.Audio;

/// <summary>
/// Plays one sound from content/audio at its object. Sounds run on real time (a paused game still hears its
/// music); deactivating or destroying the object stops its sound.
/// </summary>
public sealed class AudioSource : Component, IContentCheck
{
    /// <summary>Sound name under content/audio without extension.</summary>
    public string Clip = "";
    public float Volume = 1f;
    /// <summary>Music or effects: which of the player's volume settings this source follows.</summary>
    public AudioChannel Channel;
    public bool Loop;
    /// <summary>Starts playing every time the object (or the component) is enabled.</summary>
    public bool PlayOnEnable;

    private SoundData? _sound;
    private string? _soundName;
    private IAudioBackend? _backend;
    private int _handle = -1;
    private bool _pending;
    private double _startAt;
    private float _sentVolume;

    private static readonly HashSet<string> Reported = new();

    /// <summary>True from Play (or PlayDelayed) until the clip has ended or Stop; a looping clip plays until Stop.</summary>
    public bool IsPlaying => _pending || (_handle >= 0 && _backend!.IsPlaying(_handle));

    /// <summary>Length of the clip in seconds (0 when the sound cannot be had).</summary>
    public float ClipLength => Resolve()?.Length ?? 0f;

    /// <summary>Starts the clip from its beginning, stopping what this source played before. A source that is switched off stays silent.</summary>
    public void Play()
    {
        Stop();
        if (!IsActiveAndEnabled) return;
        var sound = Resolve();
        if (sound is null) return;
        _backend = AudioOutput.Backend;
        _sentVolume = HeardVolume;
        _handle = _backend.Play(sound, _sentVolume, Loop);
    }

    /// <summary>What the backend is given: the source's volume times its channel's (the listener's comes on top).</summary>
    private float HeardVolume => Math.Max(0f, Volume) * AudioMixer.VolumeOf(Channel);

    /// <summary>Starts the clip after this many seconds of real time; it counts as playing meanwhile.</summary>
    public void PlayDelayed(float seconds)
    {
        if (seconds <= 0f)
        {
            Play();
            return;
        }
        Stop();
        if (!IsActiveAndEnabled || Resolve() is null) return;
        _pending = true;
        _startAt = Clock.RealTime + seconds;
    }

    public void Stop()
    {
        _pending = false;
        if (_handle >= 0) _backend?.Stop(_handle);
        _handle = -1;
    }

    public void CheckContent()
    {
        if (Clip.Length > 0) SoundLibrary.Get(Clip);
    }

    protected override void OnCreate() => Resolve(); // make the sound while the scene loads, not in play

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    protected override void FrameUpdate()
    {
        if (_pending && Clock.RealTime >= _startAt - 1e-6)
        {
            _pending = false;
            var sound = Resolve();
            if (sound is not null)
            {
                _backend = AudioOutput.Backend;
                _sentVolume = HeardVolume;
                _handle = _backend.Play(sound, _sentVolume, Loop);
            }
        }
        if (_handle >= 0 && _sentVolume != HeardVolume)
        {
            _sentVolume = HeardVolume;
            _backend!.SetVolume(_handle, _sentVolume);
        }
    }

    private SoundData? Resolve()
    {
        if (_soundName == Clip) return _sound;
        _soundName = Clip;
        _sound = null;
        if (Clip.Length == 0) return null;
        string? problem;
        try
        {
            _sound = SoundLibrary.TryGet(Clip, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"sound '{Clip}' cannot be read: {e.Message}";
        }
        if (_sound is null)
            lock (Reported)
                if (Reported.Add(Clip)) Log.Warning($"Audio source on '{Object?.Name}' stays silent: {problem}");
        return _sound;
    }
}
