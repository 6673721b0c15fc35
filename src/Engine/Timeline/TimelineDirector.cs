namespace BandanaTrail.Engine;

/// <summary>Plays a cutscene timeline file from content/timelines.</summary>
public sealed class TimelineDirector : Component
{
    /// <summary>Timeline file under content/timelines, without extension.</summary>
    public string Timeline = "";
    public bool PlayOnEnable;

    public bool IsPlaying { get; private set; }

    public float Time { get; private set; }

    public float Duration { get; private set; }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    /// <summary>Raised when the timeline reaches its end.</summary>
    public event Action<TimelineDirector>? Stopped;

    internal void RaiseStopped() => Stopped?.Invoke(this);
}
