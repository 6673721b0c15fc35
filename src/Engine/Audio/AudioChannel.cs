namespace BandanaTrail.Engine.Audio;

/// <summary>Which volume setting a sound follows: music and effects are turned up and down apart.</summary>
public enum AudioChannel
{
    Effects,
    Music,
}
