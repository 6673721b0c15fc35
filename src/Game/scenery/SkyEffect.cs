/// <summary>
/// Scrolls a sky picture on the user interface: its UV rectangle moves at a fixed rate, or with the
/// player's speed. The picture repeats, so the position is kept within one repeat and never loses
/// precision however long the game runs.
/// </summary>
public class SkyEffect : Component
{
    /// <summary>Fixed scroll rate, UV units per second.</summary>
    public float x;
    public float y;
    /// <summary>Scroll with the player's horizontal speed instead of the fixed rate.</summary>
    public bool parallax;
    public float SpeedMultiplier = 2f;
    public RigidBody? playerRigidbody;
    [NotEditable] public UiImage? rawImage;

    protected override void FirstFrame() => rawImage = GetComponent<UiImage>();

    protected override void FrameUpdate()
    {
        if (rawImage is null) return;
        var uv = rawImage.UvRect;
        var dt = Clock.FrameTime;
        if (parallax)
        {
            if (playerRigidbody is null || playerRigidbody.IsDestroyed) return;
            uv.X += playerRigidbody.Velocity.X * SpeedMultiplier * dt;
        }
        else
        {
            uv.X += x * dt;
            uv.Y += y * dt;
        }
        uv.X -= MathF.Floor(uv.X);
        uv.Y -= MathF.Floor(uv.Y);
        rawImage.UvRect = uv;
    }
}
