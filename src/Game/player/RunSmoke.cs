/// <summary>One smoke puff kicked up by running: it fades out and swells until it is gone.</summary>
public class RunSmoke : Component
{
    public const float FadePerSecond = 0.5f;
    public const float GrowX = 1.02f;
    public const float GrowY = 1.008f;

    private SpriteRenderer? sprite;

    protected override void FrameUpdate()
    {
        var dt = Clock.FrameTime;
        if (dt == 0f) return;
        sprite ??= GetComponent<SpriteRenderer>();
        if (sprite is null)
        {
            Destroy(Object);
            return;
        }
        var c = sprite.Color;
        if (c.A > 0f) c.A -= FadePerSecond * dt;
        else Destroy(Object);
        sprite.Color = c;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X + GrowX * dt, s.Y + GrowY * dt, s.Z);
    }
}
