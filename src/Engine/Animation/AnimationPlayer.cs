using System.Numerics;

namespace BandanaTrail.Engine.Animation;

/// <summary>
/// Plays named animation states from a clip set under content/anim on its object's rig: child parts with
/// sprite renderers, keyed per part (format: content/anim/README.md). It evaluates in its frame update on
/// scaled time (real time with <see cref="UseRealTime"/>), so it stands still at time scale 0.
/// Play always restarts the state it is given, also the one already playing; callers that must not restart
/// a state compare with <see cref="CurrentState"/> first.
/// </summary>
public sealed class AnimationPlayer : Component, IContentCheck
{
    public const int LayerCount = 4;

    /// <summary>The clip set file under content/anim, without extension (e.g. "player"). Empty: states are only recorded.</summary>
    public string Clips = "";

    /// <summary>State played when the object starts; empty takes the clip set's default (or keeps the rest pose).</summary>
    public string DefaultState = "";

    /// <summary>Playback speed multiplier for every layer; 0 freezes the pose.</summary>
    public float Speed = 1f;

    /// <summary>Advance on real time, so the animation runs while the game is paused (menus, covering screens).</summary>
    public bool UseRealTime;

    private readonly Dictionary<string, float> _floats = new();
    private readonly Layer[] _layers = new Layer[LayerCount];
    private int _version;

    private AnimationClipSet? _set;
    private string? _boundClips;
    private Rig? _rig;

    private static readonly HashSet<(string, string)> WarnedMissing = new();
    private static readonly HashSet<string> WarnedSets = new();

    public AnimationPlayer()
    {
        for (var i = 0; i < LayerCount; i++) _layers[i] = new Layer();
    }

    // ---- queries ---------------------------------------------------------------------------------

    /// <summary>The state playing on layer 0 ("" before any).</summary>
    public string CurrentState => _layers[0].State;

    /// <summary>Seconds into the current state on layer 0, in clip time (Speed and rate included).</summary>
    public float StateTime => _layers[0].Time;

    /// <summary>Progress through the current state on layer 0: 0 at its start, 1 at its end; looping states count on (2.5 = halfway through the third pass).</summary>
    public float NormalizedTime => NormalizedTimeOnLayer(0);

    /// <summary>Length in seconds of the current state on layer 0 at rate 1 (0 without a clip).</summary>
    public float StateLength => _layers[0].Clip?.Length ?? 0f;

    /// <summary>True once a non-looping state on layer 0 has reached its end (it then holds its last pose).</summary>
    public bool IsStateDone => _layers[0].Completed;

    /// <summary>The clip set in use, once loaded.</summary>
    public AnimationClipSet? ClipSet
    {
        get
        {
            EnsureBound();
            return _set;
        }
    }

    public string StateOnLayer(int layer) => _layers[ClampLayer(layer)].State;

    public float NormalizedTimeOnLayer(int layer)
    {
        var l = _layers[ClampLayer(layer)];
        if (l.Clip is null) return 0f;
        return l.Clip.Length > 0 ? l.Time / l.Clip.Length : 1f;
    }

    public bool HasState(string state)
    {
        EnsureBound();
        return _set?.Find(state) is not null;
    }

    /// <summary>Raised when a state starts (layer, state, normalised start time).</summary>
    public event Action<int, string, float>? StateChanged;

    /// <summary>Raised once when a non-looping state reaches its end (layer, state).</summary>
    public event Action<int, string>? StateCompleted;

    // ---- parameters ------------------------------------------------------------------------------

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>The parameter's value: what was set, else the clip set's start value, else 0.</summary>
    public float GetFloat(string name)
    {
        if (_floats.TryGetValue(name, out var v)) return v;
        EnsureBound();
        return _set?.Parameters.GetValueOrDefault(name) ?? 0f;
    }

    // ---- playing ---------------------------------------------------------------------------------

    /// <summary>
    /// Starts a state on a layer (a negative layer means layer 0) at normalisedTime 0..1 of its clip, and shows
    /// its pose at once. An unknown state is reported once per name and the current state stays.
    /// </summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        layer = ClampLayer(layer);
        EnsureBound();
        var l = _layers[layer];
        if (_set is null)
        {
            // No clips bound: the player still keeps the state names for the game logic.
            l.State = state;
            l.Time = 0;
            _version++;
            StateChanged?.Invoke(layer, state, normalizedTime);
            return;
        }
        var clip = _set.Find(state);
        if (clip is null)
        {
            lock (WarnedMissing)
                if (WarnedMissing.Add((_set.Name, state)))
                    Log.Warning($"Animation state '{state}' does not exist in {_set.File} (on '{Object.Name}'); the current state stays.");
            return;
        }
        var previous = l.Clip;
        l.Clip = clip;
        l.State = state;
        l.Time = normalizedTime * clip.Length;
        if (!clip.Loop) l.Time = Math.Clamp(l.Time, 0f, clip.Length);
        l.Fresh = true;
        l.Completed = false;
        _version++;
        if (layer == 0 && _rig is not null) _rig.StateStarts(clip, previous is not null && clip.BlendIn > 0);
        _rig?.Apply(_layers);
        StateChanged?.Invoke(layer, state, normalizedTime);
    }

    /// <summary>Stops a layer above 0; its parts keep their last pose until another state moves them.</summary>
    public void StopLayer(int layer)
    {
        layer = ClampLayer(layer);
        if (layer == 0) return;
        var l = _layers[layer];
        l.Clip = null;
        l.State = "";
        l.Time = 0;
    }

    /// <summary>Advances the animation by dt seconds of its own time and applies the pose (the frame update does this).</summary>
    public void Advance(float dt)
    {
        EnsureBound();
        if (_set is null) return;
        var moved = false;
        for (var i = 0; i < LayerCount; i++)
        {
            var l = _layers[i];
            if (l.Clip is null) continue;
            moved |= AdvanceLayer(i, l, dt);
        }
        if (_rig is null) return;
        if (moved || _rig.Blending)
        {
            _rig.AdvanceBlend(dt);
            _rig.Apply(_layers);
        }
    }

    protected override void OnCreate()
    {
        EnsureBound();
        if (_layers[0].State.Length == 0)
        {
            var start = DefaultState.Length > 0 ? DefaultState : _set?.DefaultState ?? "";
            if (start.Length > 0) Play(start);
        }
    }

    protected override void FrameUpdate() => Advance(UseRealTime ? Clock.RealFrameTime : Clock.FrameTime);

    public void CheckContent()
    {
        if (Clips.Length == 0) return;
        var set = AnimationClipSet.Load(Clips);
        var problems = new List<string>();
        _ = new Rig(this, set, problems);
        if (problems.Count > 0) throw new ContentFormatException(string.Join("\n", problems));
    }

    // ---- internals -------------------------------------------------------------------------------

    private bool AdvanceLayer(int index, Layer l, float dt)
    {
        var clip = l.Clip!;
        var param = clip.SpeedParameter is { } p ? GetFloat(p) : 1f;
        var rate = Speed * clip.Speed * param;
        var prev = l.Time;
        var now = prev + dt * rate;
        var len = clip.Length;
        if (!clip.Loop || len <= 0) now = Math.Clamp(now, 0f, len);
        var fresh = l.Fresh;
        if (now == prev && !(fresh && len <= 0)) return false;
        l.Time = now;
        l.Fresh = false;
        var version = _version;
        if (_rig is not null && clip.Events.Count > 0)
        {
            FireEvents(clip, prev, now, fresh, version);
            if (_version != version) return true; // an event started another state
        }
        if (!clip.Loop && now >= len && !l.Completed)
        {
            l.Completed = true;
            StateCompleted?.Invoke(index, l.State);
        }
        return true;
    }

    private void FireEvents(AnimationClip clip, float prev, float now, bool inclusiveStart, int version)
    {
        var calls = _rig!.EventsOf(clip);
        var events = clip.Events;
        var len = clip.Length;
        if (!clip.Loop || len <= 0)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var t = events[i].Time;
                if (InWindow(t, prev, now, inclusiveStart)) calls[i]?.Invoke();
                if (_version != version) return;
            }
            return;
        }
        // Looping: an event at time e happens at e + k * length for every pass k.
        var forward = now > prev;
        var k0 = (int)MathF.Floor(MathF.Min(prev, now) / len);
        var k1 = (int)MathF.Floor(MathF.Max(prev, now) / len);
        if (k1 - k0 > 4) (k0, k1) = forward ? (k1 - 4, k1) : (k0, k0 + 4); // a huge step: the last passes are enough
        for (var step = 0; step <= k1 - k0; step++)
        {
            var k = forward ? k0 + step : k1 - step;
            for (var j = 0; j < events.Count; j++)
            {
                var i = forward ? j : events.Count - 1 - j;
                var t = events[i].Time + k * len;
                if (InWindow(t, prev, now, inclusiveStart)) calls[i]?.Invoke();
                if (_version != version) return;
            }
        }
    }

    /// <summary>Whether t lies in the stretch of time just played: (prev, now] forward, [now, prev) backward.</summary>
    private static bool InWindow(float t, float prev, float now, bool inclusiveStart)
    {
        const float eps = 1e-5f;
        if (now >= prev)
            return (inclusiveStart ? t >= prev - eps : t > prev + eps) && t <= now + eps;
        return t >= now - eps && (inclusiveStart ? t <= prev + eps : t < prev - eps);
    }

    private static int ClampLayer(int layer) => layer < 0 ? 0 : layer >= LayerCount ? LayerCount - 1 : layer;

    private void EnsureBound()
    {
        if (_boundClips == Clips || Object is null) return;
        _boundClips = Clips;
        _set = null;
        _rig = null;
        if (Clips.Length == 0) return;
        try
        {
            _set = AnimationClipSet.Load(Clips);
        }
        catch (ContentFormatException e)
        {
            lock (WarnedSets)
                if (WarnedSets.Add(Clips)) Log.Error($"Animation clips of '{Object?.Name}' cannot be used: {e.Message}");
            return;
        }
        var problems = new List<string>();
        _rig = new Rig(this, _set, problems);
        foreach (var p in problems) Log.Error(p);
        foreach (var (name, value) in _set.Parameters) _floats.TryAdd(name, value);
    }

    private sealed class Layer
    {
        public AnimationClip? Clip;
        public string State = "";
        public float Time;
        public bool Fresh;
        public bool Completed;
    }

    /// <summary>The clip set's channels resolved on one object: parts, renderers, rest values and bound events.</summary>
    private sealed class Rig
    {
        private readonly AnimationClipSet _set;
        private readonly Transform?[] _parts;
        private readonly SpriteRenderer?[] _renderers;
        private readonly AnimProperty[] _props;
        private readonly Vector2[] _rest;
        private readonly object?[] _restStep;
        private readonly Quaternion[] _restTilt; // rotation about x/y kept under the keyed z angle
        private readonly Vector2[] _last;        // last written continuous value
        private readonly object?[] _lastStep;    // last written discrete value
        private readonly Vector2[] _blendFrom;
        private readonly bool[] _keyedNow;
        private readonly Dictionary<(string, AnimProperty), int> _index = new();
        private readonly Dictionary<AnimationClip, int[]> _trackChannels = new();
        private readonly Dictionary<AnimationClip, BoundCall?[]> _events = new();
        private float _blendTime, _blendElapsed;

        public Rig(AnimationPlayer player, AnimationClipSet set, List<string> problems)
        {
            _set = set;
            var n = set.Channels.Count;
            _parts = new Transform?[n];
            _renderers = new SpriteRenderer?[n];
            _props = new AnimProperty[n];
            _rest = new Vector2[n];
            _restStep = new object?[n];
            _restTilt = new Quaternion[n];
            _last = new Vector2[n];
            _lastStep = new object?[n];
            _blendFrom = new Vector2[n];
            _keyedNow = new bool[n];
            var root = player.Object;
            var where = $"{set.File} (on '{root.Name}')";
            for (var i = 0; i < n; i++)
            {
                var (path, prop) = set.Channels[i];
                _index[(path, prop)] = i;
                _props[i] = prop;
                var user = FirstUser(path, prop);
                var at = $"{where}: state '{user}', part '{AnimationClipSet.DisplayPart(path)}', {AnimationClipSet.PropertyName(prop)}";
                var part = Find(root.Transform, path);
                if (part is null)
                {
                    problems.Add($"{at}: '{root.Name}' has no child '{path}'");
                    continue;
                }
                if (path.Length == 0 && prop is AnimProperty.Position or AnimProperty.Rotation or AnimProperty.Scale or AnimProperty.Active)
                {
                    problems.Add($"{at}: the animated object's own transform and activity belong to the game; key a child part instead");
                    continue;
                }
                SpriteRenderer? sr = null;
                if (prop is AnimProperty.Sprite or AnimProperty.Alpha or AnimProperty.Order)
                {
                    sr = part.Object.GetComponent<SpriteRenderer>();
                    if (sr is null)
                    {
                        problems.Add($"{at}: '{part.Object.Name}' has no sprite renderer");
                        continue;
                    }
                }
                _parts[i] = part;
                _renderers[i] = sr;
                CaptureRest(i, part, sr);
            }
            foreach (var clip in set.States.Values)
            {
                var map = new int[clip.Tracks.Count];
                for (var t = 0; t < map.Length; t++)
                {
                    var ch = _index[(clip.Tracks[t].Part, clip.Tracks[t].Property)];
                    map[t] = _parts[ch] is null ? -1 : ch;
                }
                _trackChannels[clip] = map;
                var calls = new BoundCall?[clip.Events.Count];
                for (var e = 0; e < calls.Length; e++)
                {
                    var ev = clip.Events[e];
                    calls[e] = OperationBinder.TryBind(root, ev.Operation, out var why);
                    if (calls[e] is null)
                        problems.Add($"{where}: state '{clip.Name}', event {ev.Index + 1} at {ev.Time:0.###} s ({ev.Operation}): {why}");
                }
                _events[clip] = calls;
            }
        }

        public bool Blending => _blendTime > 0 && _blendElapsed < _blendTime;

        public BoundCall?[] EventsOf(AnimationClip clip) => _events[clip];

        private string FirstUser(string path, AnimProperty prop)
        {
            foreach (var c in _set.States.Values)
                foreach (var t in c.Tracks)
                    if (t.Part == path && t.Property == prop) return c.Name;
            return "?";
        }

        private static Transform? Find(Transform root, string path)
        {
            if (path.Length == 0) return root;
            var t = root;
            foreach (var segment in path.Split('/'))
            {
                t = t.Find(segment);
                if (t is null) return null;
            }
            return t;
        }

        private void CaptureRest(int i, Transform part, SpriteRenderer? sr)
        {
            switch (_props[i])
            {
                case AnimProperty.Position:
                    _rest[i] = new Vector2(part.LocalPosition.X, part.LocalPosition.Y);
                    break;
                case AnimProperty.Rotation:
                    var z = MathUtil.ToEuler(part.LocalRotation).Z;
                    if (z > 180f) z -= 360f;
                    _rest[i] = new Vector2(z, 0);
                    _restTilt[i] = part.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -z * MathUtil.Deg2Rad);
                    break;
                case AnimProperty.Scale:
                    _rest[i] = new Vector2(part.LocalScale.X, part.LocalScale.Y);
                    break;
                case AnimProperty.Alpha:
                    _rest[i] = new Vector2(sr!.Color.A, 0);
                    break;
                case AnimProperty.Sprite:
                    _restStep[i] = (object?)sr!.Sprite ?? NoSprite.Value;
                    break;
                case AnimProperty.Active:
                    _restStep[i] = part.Object.ActiveSelf;
                    break;
                case AnimProperty.Order:
                    _restStep[i] = sr!.SortingOrder;
                    break;
            }
            _last[i] = _rest[i];
            _lastStep[i] = _restStep[i];
        }

        /// <summary>A new state on layer 0: channels it does not key go back to rest (blended, when asked).</summary>
        public void StateStarts(AnimationClip clip, bool blend)
        {
            Array.Clear(_keyedNow);
            foreach (var ch in _trackChannels[clip])
                if (ch >= 0) _keyedNow[ch] = true;
            if (blend)
            {
                for (var i = 0; i < _parts.Length; i++)
                    if (_parts[i] is not null && !AnimTrack.IsDiscreteProperty(_props[i])) _blendFrom[i] = Current(i);
                _blendTime = clip.BlendIn;
                _blendElapsed = 0;
            }
            else _blendTime = 0;
            for (var i = 0; i < _parts.Length; i++)
            {
                if (_parts[i] is null || _keyedNow[i]) continue;
                if (AnimTrack.IsDiscreteProperty(_props[i])) WriteStep(i, _restStep[i]!);
                else if (!blend) Write(i, _rest[i]);
            }
        }

        public void AdvanceBlend(float dt)
        {
            if (_blendTime > 0) _blendElapsed += MathF.Abs(dt);
        }

        public void Apply(Layer[] layers)
        {
            var baseLayer = layers[0];
            if (baseLayer.Clip is { } clip)
            {
                var w = _blendTime > 0 ? MathUtil.Clamp01(_blendElapsed / _blendTime) : 1f;
                var t = SampleTime(clip, baseLayer.Time);
                if (w < 1f || _blendTime > 0)
                {
                    // Blending: every continuous channel moves from where it was towards the new state (or rest).
                    for (var i = 0; i < _parts.Length; i++)
                    {
                        if (_parts[i] is null || AnimTrack.IsDiscreteProperty(_props[i]) || _keyedNow[i]) continue;
                        Write(i, Vector2.Lerp(_blendFrom[i], _rest[i], AnimTrack.Shape(Ease.EaseInOut, w)));
                    }
                }
                var map = ChannelsOf(0, clip);
                for (var k = 0; k < map.Length; k++)
                {
                    var ch = map[k];
                    if (ch < 0) continue;
                    var track = clip.Tracks[k];
                    if (track.IsDiscrete) WriteStep(ch, track.SampleStep(t));
                    else
                    {
                        var v = track.Sample(t);
                        if (w < 1f) v = Vector2.Lerp(_blendFrom[ch], v, AnimTrack.Shape(Ease.EaseInOut, w));
                        Write(ch, v);
                    }
                }
                if (w >= 1f) _blendTime = 0;
            }
            for (var li = 1; li < layers.Length; li++)
            {
                var l = layers[li];
                if (l.Clip is null) continue;
                var t = SampleTime(l.Clip, l.Time);
                var map = ChannelsOf(li, l.Clip);
                for (var k = 0; k < map.Length; k++)
                {
                    var ch = map[k];
                    if (ch < 0) continue;
                    var track = l.Clip.Tracks[k];
                    if (track.IsDiscrete) WriteStep(ch, track.SampleStep(t));
                    else Write(ch, track.Sample(t));
                }
            }
        }

        // Each layer's clip and its channels as last looked up: a layer keeps its clip for many frames.
        private readonly AnimationClip?[] _mapClip = new AnimationClip?[LayerCount];
        private readonly int[]?[] _map = new int[]?[LayerCount];

        private int[] ChannelsOf(int layer, AnimationClip clip)
        {
            if (_mapClip[layer] != clip)
            {
                _map[layer] = _trackChannels[clip];
                _mapClip[layer] = clip;
            }
            return _map[layer]!;
        }

        private static float SampleTime(AnimationClip clip, float time) =>
            clip.Loop && clip.Length > 0 ? MathUtil.Repeat(time, clip.Length) : Math.Clamp(time, 0f, clip.Length);

        private Vector2 Current(int i)
        {
            var part = _parts[i]!;
            return _props[i] switch
            {
                AnimProperty.Position => new Vector2(part.LocalPosition.X, part.LocalPosition.Y),
                AnimProperty.Scale => new Vector2(part.LocalScale.X, part.LocalScale.Y),
                AnimProperty.Alpha => new Vector2(_renderers[i]!.Color.A, 0),
                _ => _last[i],
            };
        }

        private void Write(int i, Vector2 v)
        {
            var part = _parts[i]!;
            _last[i] = v;
            if (part.Object.IsDestroyed || _renderers[i] is { IsDestroyed: true }) return;
            switch (_props[i])
            {
                case AnimProperty.Position:
                    part.LocalPosition = new Vector3(v.X, v.Y, part.LocalPosition.Z);
                    break;
                case AnimProperty.Rotation:
                    part.LocalRotation = _restTilt[i] * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v.X * MathUtil.Deg2Rad);
                    break;
                case AnimProperty.Scale:
                    part.LocalScale = new Vector3(v.X, v.Y, part.LocalScale.Z);
                    break;
                case AnimProperty.Alpha:
                    var sr = _renderers[i]!;
                    sr.Color = sr.Color.WithAlpha(v.X);
                    break;
            }
        }

        private void WriteStep(int i, object value)
        {
            // Discrete channels are written on change only, so game code may set them in between.
            if (Equals(_lastStep[i], value)) return;
            _lastStep[i] = value;
            if (_parts[i]!.Object.IsDestroyed || _renderers[i] is { IsDestroyed: true }) return;
            switch (_props[i])
            {
                case AnimProperty.Sprite:
                    _renderers[i]!.Sprite = value as Sprite;
                    break;
                case AnimProperty.Active:
                    _parts[i]!.Object.SetActive((bool)value);
                    break;
                case AnimProperty.Order:
                    _renderers[i]!.SortingOrder = (int)value;
                    break;
            }
        }
    }
}
