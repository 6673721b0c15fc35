using System.Numerics;

namespace BandanaTrail.Engine.Timeline;

/// <summary>
/// Plays a cutscene timeline file from content/timelines: activation, move, animation and call tracks on
/// objects of the scene. Object paths are resolved when it starts playing; an unknown one is reported
/// once and its track skipped. Runs in its frame update on scaled time (real time with <see cref="UseRealTime"/>),
/// so it pauses while its own object is inactive.
/// </summary>
public sealed class TimelineDirector : Component, IContentCheck
{
    /// <summary>Timeline file under content/timelines, without extension.</summary>
    public string Timeline = "";
    public bool PlayOnEnable;
    public bool UseRealTime;

    private TimelineAsset? _asset;
    private string? _loaded;
    private Bound[] _bound = Array.Empty<Bound>();
    private readonly HashSet<string> _reported = new();
    private int _version;
    private bool _holding;
    private readonly List<(float time, BoundCall call)> _due = new();

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the timeline.</summary>
    public float Time { get; private set; }

    /// <summary>Length of the timeline in seconds (0 when it cannot be loaded).</summary>
    public float Duration => Load()?.Duration ?? 0f;

    /// <summary>Raised when the timeline reaches its end or is stopped while playing.</summary>
    public event Action<TimelineDirector>? Stopped;

    internal void RaiseStopped() => Stopped?.Invoke(this);

    /// <summary>Starts the timeline from 0 (again, when it plays already) and applies its start at once.</summary>
    public void Play()
    {
        var asset = Load();
        if (asset is null || Object.Scene is null) return;
        Bind(asset);
        Time = 0;
        IsPlaying = true;
        _holding = false;
        _version++;
        var v = _version;
        Evaluate(0f, 0f, inclusiveStart: true, atEnd: asset.Duration <= 0f);
        if (v == _version && IsPlaying && asset.Duration <= 0f && asset.Wrap != TimelineWrap.Hold) Finish();
    }

    /// <summary>Stops playing; activation tracks apply their "after" rule. Raises <see cref="Stopped"/> if it was playing.</summary>
    public void Stop()
    {
        if (!IsPlaying) return;
        Finish();
    }

    public void CheckContent()
    {
        if (Timeline.Length > 0) TimelineAsset.Load(Timeline);
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void FrameUpdate()
    {
        if (!IsPlaying || _holding || _asset is null) return;
        var dt = UseRealTime ? Clock.RealFrameTime : Clock.FrameTime;
        if (dt <= 0f) return;
        var duration = _asset.Duration;
        var prev = Time;
        var now = prev + dt;
        var v = _version;
        if (now < duration)
        {
            Time = now;
            Evaluate(prev, now, false, false);
            return;
        }
        Time = duration;
        Evaluate(prev, duration, false, true);
        if (v != _version || !IsPlaying) return; // a call restarted or stopped it
        switch (_asset.Wrap)
        {
            case TimelineWrap.Hold:
                _holding = true;
                break;
            case TimelineWrap.Loop when duration > 0:
                Time = (now - duration) % duration;
                Evaluate(0f, Time, true, false);
                break;
            default:
                Finish();
                break;
        }
    }

    private void Finish()
    {
        IsPlaying = false;
        _holding = false;
        foreach (var b in _bound)
        {
            if (b.Track is not ActivationTrack a || b.Target is not { IsDestroyed: false } o) continue;
            switch (a.After)
            {
                case ActivationAfter.Revert: o.SetActive(b.WasActive); break;
                case ActivationAfter.Active: o.SetActive(true); break;
                case ActivationAfter.Inactive: o.SetActive(false); break;
            }
        }
        RaiseStopped();
    }

    private TimelineAsset? Load()
    {
        if (_loaded == Timeline) return _asset;
        _loaded = Timeline;
        _asset = null;
        if (Timeline.Length == 0) return null;
        try
        {
            _asset = TimelineAsset.Load(Timeline);
        }
        catch (Exception e) when (e is ContentFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Timeline of '{Object?.Name}' cannot be played: {e.Message}");
        }
        return _asset;
    }

    // ---- binding ---------------------------------------------------------------------------------

    private sealed class Bound
    {
        public required TimelineTrack Track;
        public SceneObject? Target;
        public bool WasActive;
        public Vector2 Origin;
        public AnimationPlayer? Player;
        public BoundCall?[] Calls = Array.Empty<BoundCall?>();
    }

    private void Bind(TimelineAsset asset)
    {
        var scene = Object.Scene!;
        var list = new List<Bound>();
        foreach (var track in asset.Tracks)
        {
            var b = new Bound { Track = track };
            var label = $"{asset.File}: track {track.Index + 1}";
            if (track is CallTrack ct)
            {
                b.Calls = new BoundCall?[ct.Calls.Count];
                for (var i = 0; i < ct.Calls.Count; i++)
                {
                    var (time, own, op) = ct.Calls[i];
                    var path = own ?? ct.Path;
                    var target = Resolve(scene, path, label);
                    if (target is null) continue;
                    b.Calls[i] = OperationBinder.TryBind(target, op, out var why);
                    if (b.Calls[i] is null) Report($"{label}, call {i + 1} at {time:0.###} s ({op}) on '{path}': {why}");
                }
                list.Add(b);
                continue;
            }
            b.Target = Resolve(scene, track.Path, label);
            if (b.Target is null) continue;
            b.WasActive = b.Target.ActiveSelf;
            switch (track)
            {
                case MoveTrack m:
                    var p = m.Local ? b.Target.Transform.LocalPosition : b.Target.Transform.Position;
                    b.Origin = m.Relative ? new Vector2(p.X, p.Y) : Vector2.Zero;
                    break;
                case AnimationTrack:
                    b.Player = b.Target.GetComponent<AnimationPlayer>();
                    if (b.Player is null)
                    {
                        Report($"{label} (animation '{track.Path}'): '{b.Target.Name}' has no animation player");
                        continue;
                    }
                    break;
            }
            list.Add(b);
        }
        _bound = list.ToArray();
    }

    private SceneObject? Resolve(Scene scene, string path, string label)
    {
        var found = ScenePath.Find(scene, path, Object, out var why);
        if (found is null) Report($"{label}: object '{path}' {why} (scene '{scene.Name}')");
        return found;
    }

    private void Report(string message)
    {
        if (_reported.Add(message)) Log.Error(message);
    }

    // ---- evaluation ------------------------------------------------------------------------------

    private void Evaluate(float prev, float now, bool inclusiveStart, bool atEnd)
    {
        var v = _version;
        foreach (var b in _bound)
        {
            if (b.Track is ActivationTrack a && b.Target is { IsDestroyed: false } o)
                o.SetActive(a.ActiveAt(now, atEnd));
        }
        foreach (var b in _bound)
        {
            if (b.Track is not MoveTrack m || b.Target is not { IsDestroyed: false } o) continue;
            // Moves hold the object from their first key to their last, and let go afterwards.
            if (now < m.Start || (prev > m.End && !inclusiveStart)) continue;
            var at = m.Keys.Sample(now) + b.Origin;
            var t = o.Transform;
            if (m.Local) t.LocalPosition = new Vector3(at, t.LocalPosition.Z);
            else t.Position = new Vector3(at, t.Position.Z);
        }
        // Animation keys and calls in time order, so a call sees the states set before it.
        foreach (var b in _bound)
        {
            if (b.Track is not AnimationTrack an || b.Player is null || b.Player.IsDestroyed) continue;
            var keys = an.Keys;
            for (var k = 0; k < keys.Count; k++)
            {
                var (time, state, layer) = keys[k];
                if (InWindow(time, prev, now, inclusiveStart)) b.Player.Play(state, layer);
            }
        }
        var due = _due;
        due.Clear();
        foreach (var b in _bound)
        {
            if (b.Track is not CallTrack ct) continue;
            for (var i = 0; i < ct.Calls.Count; i++)
                if (b.Calls[i] is { } call && InWindow(ct.Calls[i].Time, prev, now, inclusiveStart)) due.Add((ct.Calls[i].Time, call));
        }
        if (due.Count == 0) return;
        // In time order, equal times as listed; a copy from a pool, since a call may start this timeline again.
        var n = due.Count;
        var calls = System.Buffers.ArrayPool<(float time, BoundCall call)>.Shared.Rent(n);
        for (var i = 0; i < n; i++)
        {
            var item = due[i];
            var j = i;
            for (; j > 0 && calls[j - 1].time > item.time; j--) calls[j] = calls[j - 1];
            calls[j] = item;
        }
        try
        {
            for (var i = 0; i < n; i++)
            {
                calls[i].call.Invoke();
                if (v != _version || !IsPlaying) return;
            }
        }
        finally
        {
            Array.Clear(calls, 0, n);
            System.Buffers.ArrayPool<(float time, BoundCall call)>.Shared.Return(calls);
        }
    }

    private static bool InWindow(float t, float prev, float now, bool inclusiveStart) =>
        (inclusiveStart ? t >= prev : t > prev) && t <= now;
}
