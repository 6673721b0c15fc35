/// <summary>
/// A simple backdrop layer: adds a fraction of each frame's camera movement to its local position and,
/// where asked, repeats by the size of its picture so it never runs out. Runs after the camera rig.
/// </summary>
[LateUpdateOrder(LateUpdateOrderAttribute.AfterCamera)]
public class Parallax : Component
{
    /// <summary>Fractions of the camera's movement the layer takes along x and y.</summary>
    public Vector2 parallaxEffect;
    public bool infinitieX;
    public bool infinitieY;
    /// <summary>The camera followed; the main camera when left empty.</summary>
    public Camera? mainCamera;

    [NotEditable] public Transform? cameraTransform;
    [NotEditable] public Vector3 lastCamPos;
    [NotEditable] public float textureUnitSizeX;
    [NotEditable] public float textureUnitSizeY;

    protected override void FirstFrame()
    {
        mainCamera ??= Camera.Main;
        cameraTransform = mainCamera?.Transform;
        if (cameraTransform is null)
        {
            Log.Error($"Parallax on '{Object.Name}', field 'mainCamera': no camera tagged MainCamera");
            return;
        }
        lastCamPos = cameraTransform.LocalPosition;
        var size = GetComponent<SpriteRenderer>()?.Sprite?.WorldSize ?? Vector2.Zero;
        textureUnitSizeX = size.X;
        textureUnitSizeY = size.Y;
    }

    protected override void LateFrameUpdate()
    {
        if (cameraTransform is null || cameraTransform.Object.IsDestroyed) return;
        var cam = cameraTransform.LocalPosition;
        var d = cam - lastCamPos;
        Transform.LocalPosition += new Vector3(d.X * parallaxEffect.X, d.Y * parallaxEffect.Y, 0f);
        lastCamPos = cam;

        // Moves by whole picture sizes only, so the repeating picture never shifts its pattern.
        var p = Transform.LocalPosition;
        if (infinitieX && textureUnitSizeX > 0f && MathF.Abs(cam.X - p.X) >= textureUnitSizeX)
            Transform.LocalPosition = new Vector3(cam.X - (cam.X - p.X) % textureUnitSizeX, p.Y, 0f);
        p = Transform.LocalPosition;
        if (infinitieY && textureUnitSizeY > 0f && MathF.Abs(cam.Y - p.Y) >= textureUnitSizeY)
            Transform.LocalPosition = new Vector3(p.X, cam.Y - (cam.Y - p.Y) % textureUnitSizeY, 0f);
    }
}
