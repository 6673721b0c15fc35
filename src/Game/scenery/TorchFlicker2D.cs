/// <summary>Lets a 2D light pulse between two intensities on a steady sine wave (a torch, a glowing crystal).</summary>
public class TorchFlicker2D : Component
{
    public Light2D? torchLight;
    public float minIntensity = 0.8f;
    public float maxIntensity = 1.2f;
    /// <summary>Radians of the wave per second.</summary>
    public float flickerSpeed = 0.1f;
    public float flickerTimer;

    protected override void FirstFrame()
    {
        torchLight = GetComponent<Light2D>();
        if (torchLight is null) Log.Error("Light2D-Komponente nicht gefunden!");
    }

    protected override void FrameUpdate()
    {
        if (torchLight is null) return;
        // The wave repeats every turn, so the phase is kept within one turn and stays exact over hours of play.
        flickerTimer = (flickerTimer + Clock.FrameTime * flickerSpeed) % MathF.Tau;
        torchLight.Intensity = MathUtil.Lerp(minIntensity, maxIntensity, MathF.Sin(flickerTimer) * 0.5f + 0.5f);
    }
}
