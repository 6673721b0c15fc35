/// <summary>
/// The camera's idle sway: while the player stands still the rig's noise grows over two seconds to a slow drift,
/// and fades over two seconds once he moves.
/// </summary>
public class CamShake : Component
{
    // Seconds of standing until the sway is full.
    public const float BuildSeconds = 2f;
    public const float FullAmplitude = 10f;
    public const float FullFrequency = 0.003f;

    public static CamShake? Instance;

    [NotEditable] public FollowCamera? virtualCamera;
    /// <summary>Standing time, between 0 and <see cref="BuildSeconds"/> (a frame beyond at most).</summary>
    [NotEditable] public float elapsedTime;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void FirstFrame() => virtualCamera = GetComponent<FollowCamera>();

    /// <summary>Sets the rig's noise gains directly.</summary>
    public void ShakeCamera(float Amplitude, float Frequency)
    {
        if (virtualCamera is null) return;
        virtualCamera.AmplitudeGain = Amplitude;
        virtualCamera.FrequencyGain = Frequency;
    }

    protected override void FrameUpdate()
    {
        var moving = PlayerMovement.Instance is { MoveDirectionX: not 0f };
        if (moving)
        {
            if (elapsedTime <= 0f) return;
            elapsedTime -= Clock.FrameTime;
        }
        else
        {
            if (elapsedTime >= BuildSeconds) return;
            elapsedTime += Clock.FrameTime;
        }
        var share = elapsedTime / BuildSeconds;
        ShakeCamera(MathUtil.Lerp(0f, FullAmplitude, share), MathUtil.Lerp(0f, FullFrequency, share));
    }
}
