/// <summary>
/// The arrow-target puzzle: shuffles its targets' heights once per scene load, keeps them switched off while an
/// enemy is near (a released snake) and for good once the right target (the <see cref="Portcullis"/>) was hit.
/// </summary>
public class TrapOnMistakePuzzle : Component
{
    public const string NotEnoughHeights = "Nicht genug Y-Achsenpositionen für alle Pfeilscheiben.";

    public List<SceneObject> targets = new();
    /// <summary>Pool of heights; each target's own height joins it on first frame.</summary>
    public List<float> yPositions = new();
    public float detectionRadius = 1.5f;

    [NotEditable] public Portcullis? portcullisScript;

    private readonly List<Collider> near = new();

    protected override void FirstFrame()
    {
        foreach (var t in targets) yPositions.Add(t.Transform.Position.Y);
        var pool = new List<float>(yPositions);
        foreach (var t in targets)
        {
            if (pool.Count == 0)
            {
                Log.Warning(NotEnoughHeights);
                break;
            }
            var i = Rng.Range(0, pool.Count);
            var y = pool[i];
            pool.RemoveAt(i);
            var p = t.Transform.Position;
            t.Transform.Position = new Vector3(p.X, y, p.Z);
            if (t.GetComponent<Portcullis>() is { } right) portcullisScript = right;
        }
    }

    protected override void FrameUpdate()
    {
        if (targets.Count == 0) return;
        if (CheckForSnake()) DeactivateTargets();
        else if (portcullisScript is { isTriggered: true }) DeactivateTargets();
        else if (portcullisScript is not null) ActivateTargets();
    }

    public bool CheckForSnake()
    {
        var p = Transform.Position;
        near.Clear();
        Physics.OverlapCircleAll(new Vector2(p.X, p.Y), detectionRadius, Physics.DefaultRaycastLayers, near);
        foreach (var c in near)
            if (c.Object.CompareTag("Enemy")) return true;
        return false;
    }

    public void DeactivateTargets() => SetTargets(false, LockTarget.FadedAlpha);

    public void ActivateTargets() => SetTargets(true, 1f);

    // A target whose box collider is gone (hit) is skipped, so it stays faded.
    private void SetTargets(bool on, float alpha)
    {
        foreach (var t in targets)
        {
            var box = t.GetComponent<BoxCollider>();
            if (box is null) continue;
            box.Enabled = on;
            LockTarget.SetAlpha(t, alpha);
        }
    }
}
