/// <summary>A share of health. Its glow flickers until it is taken, then decays on its own.</summary>
public class EnergieFlash : PickupBase
{
    public int energyValue = 10;
    public float minIntensity = 1f;
    public float maxIntensity = 5f;
    public float smoothTime = 1f;
    [NotEditable] public float targetIntensity;
    [NotEditable] public float intensityVelocity;
    [NotEditable] public bool flackern = true;

    protected override void FirstFrame()
    {
        base.FirstFrame();
        targetIntensity = Rng.Range(minIntensity, maxIntensity);
    }

    protected override void FrameUpdate()
    {
        // Paused: nothing moves (and the smoothing would divide by a zero step).
        if (my2DLight is null || Clock.FrameTime <= 0f) return;
        if (flackern)
        {
            var before = my2DLight.Intensity;
            my2DLight.Intensity = MathUtil.SmoothDamp(before, targetIntensity, ref intensityVelocity, smoothTime, Clock.FrameTime);
            // In float the smoothing can stall a few steps short of the target, closer than it can move
            // but not within a millionth: stalled counts as arrived, else the flicker freezes for good.
            if (MathUtil.Approximately(my2DLight.Intensity, targetIntensity) || my2DLight.Intensity == before)
                targetIntensity = Rng.Range(minIntensity, maxIntensity);
        }
        else
        {
            my2DLight.Intensity -= my2DLight.Intensity * Clock.FrameTime * 0.5f;
        }
    }

    protected override void Collect()
    {
        MarkCollected();
        FreezeAnimation();
        PayOut();
        flackern = false;
        if (boxCollider is not null) boxCollider.Enabled = false;
        StartFade();
    }

    // The light decays in the frame update instead.
    protected override void DimLight(float elapsed) { }

    protected override void Reward(PlayerStatusController status) => status.PicupEnergieFlash(energyValue);
}
