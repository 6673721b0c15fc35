/// <summary>
/// Scenery smoke (a campfire, a chimney): every interval of scaled time a run-smoke puff appears at the vent,
/// a little off centre, and rises while it fades. Stops with the game when it is paused.
/// </summary>
public class SmokeVent : Component
{
    public ObjectTemplate? smoke;
    public float interval = 0.5f;
    // How far off centre a puff may start, in units.
    public float drift = 0.3f;
    // Units per second the puffs climb while they fade.
    public float riseSpeed = 1.2f;
    // Scenery puffs start smaller than the ones kicked up by running.
    public float puffScale = 1f;

    private float untilNext;
    private readonly List<SceneObject> puffs = new();

    /// <summary>The puffs still in the air.</summary>
    public IReadOnlyList<SceneObject> Puffs => puffs;

    protected override void FrameUpdate()
    {
        var dt = Clock.FrameTime;
        if (dt <= 0f) return;
        puffs.RemoveAll(p => p.IsDestroyed);
        foreach (var p in puffs)
        {
            var at = p.Transform.Position;
            p.Transform.Position = at with { Y = at.Y + riseSpeed * dt };
        }
        untilNext -= dt;
        // A long frame may owe more than one puff; an interval of 0 or less would owe endless ones.
        while (untilNext <= 0f && interval > 0f)
        {
            untilNext += interval;
            Puff();
        }
    }

    private void Puff()
    {
        if (smoke is null || Scene.Active is null) return;
        var at = Transform.Position;
        var offset = new Vector3(Rng.Range(-drift, drift), Rng.Range(0f, drift), 0f);
        var puff = Instantiate(smoke, at + offset, Quaternion.Identity);
        var s = puff.Transform.LocalScale;
        puff.Transform.LocalScale = new Vector3(s.X * puffScale, s.Y * puffScale, s.Z);
        puffs.Add(puff);
    }
}
