/// <summary>A gate that slides open once all of its pressure plates are down, and stays open.</summary>
public class GateController : Component
{
    private const float ArrivedDistance = 0.01f;

    /// <summary>The plates that open the gate (an empty list opens it at once).</summary>
    [MustBeSet] public PressurePlate[] pressurePlates = Array.Empty<PressurePlate>();
    public Vector3 openPositionOffset = new(0f, 5f, 0f);
    public float openSpeed = 5f;
    public AudioSource? OpenSound;

    [NotEditable] public Vector3 originalPosition;
    /// <summary>Set when opening starts; never cleared.</summary>
    [NotEditable] public bool isOpen;

    protected override void FirstFrame() => originalPosition = Transform.Position;

    protected override void FrameUpdate()
    {
        if (!isOpen && AllPlatesPressed()) RunRoutine(OpenGate());
    }

    public bool AllPlatesPressed()
    {
        foreach (var p in pressurePlates)
            if (p is null || !p.isPressed) return false;
        return true;
    }

    public IEnumerator OpenGate()
    {
        isOpen = true;
        OpenSound?.Play();
        var open = originalPosition + openPositionOffset;
        while (Vector3.Distance(Transform.Position, open) > ArrivedDistance)
        {
            Transform.Position = MathUtil.MoveTowards(Transform.Position, open, openSpeed * Clock.FrameTime);
            yield return null;
        }
    }
}
