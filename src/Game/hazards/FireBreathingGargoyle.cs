using System.Collections;

/// <summary>
/// A stone head that breathes fire in fixed phases while it is switched on: burning, then a pause. Its own box
/// collider is the flames' hit box; a damaging component beside it does the hurting.
/// </summary>
public class FireBreathingGargoyle : Component
{
    public ParticleEmitter?[] fireEmitters = Array.Empty<ParticleEmitter?>();
    public float fireOnDuration = 3f;
    public float fireOffDuration = 2f;
    [NotEditable] public BoxCollider? boxColliderFire;

    [NotEditable] public Routine? fireRoutine;

    protected override void OnEnable()
    {
        fireRoutine ??= StartRoutine(FireBreathingRoutine());
    }

    protected override void FirstFrame()
    {
        boxColliderFire = GetComponent<BoxCollider>();
        fireRoutine ??= StartRoutine(FireBreathingRoutine());
    }

    // Switching off freezes the cycle in its phase: flames and hit box stay as they were.
    protected override void OnDisable()
    {
        StopRoutine(fireRoutine);
        fireRoutine = null;
    }

    public IEnumerator FireBreathingRoutine()
    {
        while (true)
        {
            SetFireActive(true);
            yield return WaitSeconds.For(fireOnDuration);
            SetFireActive(false);
            yield return WaitSeconds.For(fireOffDuration);
        }
    }

    public void SetFireActive(bool isActive)
    {
        if (boxColliderFire is not null) boxColliderFire.Enabled = isActive;
        Flames.Set(fireEmitters, isActive);
    }
}
