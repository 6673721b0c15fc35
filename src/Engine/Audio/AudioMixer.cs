namespace BandanaTrail.Engine.Audio;

/// <summary>
/// The player's volume for music and for effects, 0..1 each. A sound is heard at its source's volume times its
/// channel's volume here, times the listener volume (the mute). Playing sounds follow a change within a frame.
/// </summary>
public static class AudioMixer
{
    private static float _music = 1f;
    private static float _effects = 1f;

    public static float MusicVolume
    {
        get => _music;
        set => _music = Clean(value);
    }

    public static float EffectsVolume
    {
        get => _effects;
        set => _effects = Clean(value);
    }

    public static float VolumeOf(AudioChannel channel) => channel == AudioChannel.Music ? _music : _effects;

    private static float Clean(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
