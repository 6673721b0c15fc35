namespace BandanaTrail.Engine;

/// <summary>Plays named animation states from a clip set under content/anim on its object's rig.</summary>
public sealed class AnimationPlayer : Component
{
    /// <summary>The clip set file under content/anim, without extension (e.g. "player").</summary>
    public string Clips = "";

    /// <summary>State played when the object starts; empty keeps the rig's rest pose.</summary>
    public string DefaultState = "";

    /// <summary>Playback speed multiplier.</summary>
    public float Speed = 1f;

    private readonly Dictionary<string, float> _floats = new();
    private readonly string[] _layerStates = new string[4];
    private readonly float[] _layerTimes = new float[4];

    /// <summary>The state playing on layer 0.</summary>
    public string CurrentState => _layerStates[0] ?? "";

    /// <summary>Seconds into the current state on layer 0 (scaled by Speed).</summary>
    public float StateTime => _layerTimes[0];

    /// <summary>Starts a state on a layer; normalizedTime 0..1 picks where in the clip to begin.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        _layerStates[layer] = state;
        _layerTimes[layer] = normalizedTime;
        StateChanged?.Invoke(layer, state, normalizedTime);
    }

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Raised when a state starts (layer, state, normalised start time); the rig evaluator listens.</summary>
    public event Action<int, string, float>? StateChanged;

    public string StateOnLayer(int layer) => _layerStates[layer] ?? "";
}
