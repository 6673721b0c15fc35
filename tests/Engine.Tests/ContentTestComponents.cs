using System.Collections;

// Components the content tests place from files. They sit at the top level so their simple names are unique.
namespace Engine.Tests;

public enum ProbeMode { Idle, Run, Jump }

[Flags]
public enum ProbeFlags { None = 0, A = 1, B = 2, C = 4 }

public sealed class ProbeRecord
{
    public int amount;
    public string label = "";
}

public struct ProbePair
{
    public float a;
    public float b;
}

public interface IProbeTarget
{
}

public sealed class ContentProbe : Component
{
    public bool flag;
    public int count = 7;
    public float speed = 2.5f;
    public double precise;
    public string label = "default";
    public ProbeMode mode;
    public ProbeFlags flags;
    public Vector2 v2;
    public Vector3 v3;
    public Quaternion rot = Quaternion.Identity;
    public Color color = Color.White;
    public LayerMask mask;
    public Sprite? sprite;
    public ObjectTemplate? spawn;
    public SceneObject? other;
    public Transform? point;
    public ContentTarget? target;
    public IProbeTarget? iface;
    public int[] numbers = Array.Empty<int>();
    public List<string> names = new();
    public List<SceneObject> objects = new();
    public ProbeRecord? record;
    public List<ProbeRecord> records = new();
    public ProbePair pair;
    public Bounds area;
    public List<BoundCall> onUse = new();
    public BoundCall? single;
    public int Property { get; set; }
    public int ReadOnly => 1;
    [NotEditable] public int runtime;
    public static int Shared;

    [EditorValue] private int hidden = 3;
    private int secret = 4;

    public int Hidden => hidden;
    public int Secret => secret;

    /// <summary>What on creation saw: references are set before any callback runs.</summary>
    public bool CreatedWithTarget;

    protected override void OnCreate() => CreatedWithTarget = target is not null;
}

public sealed class ContentTarget : Component, IProbeTarget
{
    [NotEditable] public readonly List<string> Calls = new();

    public void Ping() => Calls.Add("ping");

    public void Say(string text, int times) => Calls.Add($"{text}x{times}");

    public void Say(bool loud) => Calls.Add(loud ? "LOUD" : "quiet");

    public void GoTo(Transform where) => Calls.Add($"go {where.Object.Name}");

    public void SetMode(ProbeMode mode) => Calls.Add($"mode {mode}");

    public IEnumerator Blink()
    {
        Calls.Add("blink start");
        yield return null;
        Calls.Add("blink end");
    }

    private void Hidden() => Calls.Add("hidden");

    public static void Static()
    {
    }
}

/// <summary>Moves with the stick, drifts randomly and drops a template on every jump press: input, random and spawning in one.</summary>
public sealed class ContentWalker : Component
{
    public float speed = 4f;
    public ObjectTemplate? drop;

    protected override void FrameUpdate()
    {
        var s = Input.Stick;
        Transform.Position += new Vector3(s.X, s.Y, 0) * speed * Clock.FrameTime;
        Transform.Position += new Vector3(Rng.Range(-0.01f, 0.01f), 0, 0);
        foreach (var b in Input.Frame.ButtonPresses)
            if (b == "JumpButton" && drop is not null)
                Instantiate(drop, Transform.Position + new Vector3(Rng.Range(-2f, 2f), 1, 0), Quaternion.Identity);
        foreach (var p in Input.Frame.Pointers)
            if (p.Phase == PointerPhase.Down) Transform.Rotate(0, 0, p.Position.X / 100f);
    }
}

/// <summary>Asks for a scene change after a number of frames, as the game's level flow does.</summary>
public sealed class ContentSceneChanger : Component
{
    public string next = "";
    public int afterFrames = 3;
    private int _frames;

    protected override void FrameUpdate()
    {
        if (++_frames == afterFrames && next.Length > 0) Scenes.LoadAsync(next);
    }
}

/// <summary>A one-per-scene component that names a scene to go to, like a map's level flow.</summary>
[OnePerScene]
public sealed class ContentKit : Component
{
    [SceneName] public string next = "";
}
