/// <summary>
/// A backdrop layer: its sprite follows the camera by a fraction of its movement, jumps ahead by its own
/// width to repeat, keeps its y within limits or docks to the view's top and bottom edges, and switches
/// its child tiles off while they lie outside the view. Slope maps work in local positions. It places
/// itself in the frame update and again once the camera rig has moved, so the drawn frame never shows
/// the layer where last frame's camera wanted it.
/// </summary>
[LateUpdateOrder(LateUpdateOrderAttribute.AfterCamera)]
public class ParallaxBackground : Component
{
    // The view's edges are the world points of these view corners (0..1, bottom-left origin).
    private static readonly Vector2 ViewTopCorner = new(0, 1);
    private static readonly Vector2 ViewBottomCorner = new(0, 0);
    // A tile counts as seen this far outside its drawn box, so it is on before it slides in.
    private const float CullMargin = 1f;
    // More jumps than this in one frame means a broken setup (a zero length), not a camera move.
    private const int MaxJumpsPerFrame = 64;

    public float offsetBounds = 3.5f;
    public float parallaxEffectX;
    public float parallaxEffectY;
    public float jumpToFront;
    public float jumpToFrontOffset;
    public bool YAxisParallaxDisable;
    public float YAchseParallaxLimitTop = 1f;
    public float YAchseParallaxLimitBottom = 1f;
    public bool SchowYMoveInDebug;
    public bool affectUpperBound;
    public bool affectLowerBound;
    /// <summary>The camera followed; the main camera when left empty.</summary>
    public Camera? mainCamera;

    [NotEditable] public Bounds spriteBounds;
    [NotEditable] public Transform? parentTransform;
    [NotEditable] public float length;
    [NotEditable] public float startpos;
    [NotEditable] public float startposY;
    [NotEditable] public SpriteRenderer? spriteRenderer;

    private bool _broken;

    /// <summary>True on slope maps, where the layer and the camera are placed by their local positions.</summary>
    // Only this scene's slope map counts: a stale one left by a scene that was never torn down must not
    // turn another map's backdrop to local positions.
    public bool UsesLocalPositions =>
        SlopeMap.Instance is { isSlopeMap: true, IsDestroyed: false } slope && slope.Object.Scene is { } scene && scene == Object.Scene;

    protected override void FirstFrame()
    {
        var p = Position(Transform);
        startpos = p.X;
        startposY = p.Y;
        mainCamera ??= Camera.Main;
        spriteRenderer = GetComponent<SpriteRenderer>();
        parentTransform = Transform;
        if (mainCamera is null || spriteRenderer is null)
        {
            _broken = true;
            Log.Error($"ParallaxBackground on '{Object.Name}': {(mainCamera is null ? "field 'mainCamera': no camera tagged MainCamera" : "needs a SpriteRenderer on its own object")}");
            return;
        }
        spriteBounds = spriteRenderer.Bounds;
        length = spriteBounds.Size.X;
    }

    protected override void FrameUpdate() => Follow(logY: true);

    protected override void LateFrameUpdate() => Follow(logY: false);

    private void Follow(bool logY)
    {
        if (_broken || mainCamera is null || mainCamera.IsDestroyed || spriteRenderer is null) return;
        var c = Position(mainCamera.Transform);
        var p = Position(Transform);

        // The repeat compares the camera's run past the layer along x alone: a camera far below y = 0
        // (every map lies there) would otherwise count its height as distance and repeat too early.
        var temp = c.X * (1f - parallaxEffectX);

        var x = startpos + c.X * parallaxEffectX;
        var y = NewY(c.Y, p.Y, logY);
        SetPosition(new Vector3(x, y, p.Z));

        // Docking to the view's edges (as IsAboveSprite / IsBelowSprite tell), each edge and box worked out once.
        if (affectUpperBound)
        {
            var top = ViewEdge(ViewTopCorner);
            var spriteTop = spriteRenderer.Bounds.Max.Y;
            if (top > spriteTop - 2f * offsetBounds) SetWorldPosition(Transform.Position + Transform.Up * (top - spriteTop + 2f * offsetBounds));
        }
        if (affectLowerBound)
        {
            var bottom = ViewEdge(ViewBottomCorner);
            var spriteBottom = spriteRenderer.Bounds.Min.Y;
            if (bottom < spriteBottom + offsetBounds) SetWorldPosition(Transform.Position + Transform.Up * (bottom - spriteBottom - offsetBounds));
        }

        Repeat(temp);
        Cull();
    }

    private float NewY(float cameraY, float currentY, bool logY)
    {
        if (YAxisParallaxDisable) return currentY;
        var g = startposY + cameraY * parallaxEffectY;
        if (affectUpperBound && affectLowerBound) return g;
        if (SchowYMoveInDebug && logY) Log.Info(g.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (affectUpperBound) return g < YAchseParallaxLimitBottom ? g : currentY;
        if (affectLowerBound) return g < YAchseParallaxLimitTop ? g : currentY;
        return YAchseParallaxLimitBottom < g && g < YAchseParallaxLimitTop ? g : currentY;
    }

    // Jumps as often as the camera's run asks for, so a camera that snaps far (a respawn) shows no gap.
    private void Repeat(float temp)
    {
        var step = length + jumpToFrontOffset;
        var reach = length - jumpToFront;
        if (step <= 0f) return;
        var jumps = 0;
        if (temp > startpos + reach)
            while (temp > startpos + reach && jumps++ < MaxJumpsPerFrame) startpos += step;
        else
            while (temp < startpos - reach && jumps++ < MaxJumpsPerFrame) startpos -= step;
    }

    private void Cull()
    {
        var t = parentTransform ?? Transform;
        if (t.ChildCount == 0) return;
        // The camera stands still while its tiles are switched: its view is worked out once.
        var view = mainCamera!.ViewBounds;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            child.SetActive(!IsOutside(child, view));
        }
    }

    private static bool IsOutside(SceneObject spriteObject, Bounds view)
    {
        var r = spriteObject.GetComponent<SpriteRenderer>();
        if (r is null) return false;
        var b = r.Bounds;
        var widened = new Bounds(b.Center, b.Size + new Vector2(2f * CullMargin));
        return !view.Intersects(widened);
    }

    /// <summary>Whether the view's top edge lies above the sprite's top less twice the margin.</summary>
    public bool IsAboveSprite() =>
        spriteRenderer is not null && mainCamera is not null && ViewEdge(ViewTopCorner) > spriteRenderer.Bounds.Max.Y - 2f * offsetBounds;

    /// <summary>Whether the view's bottom edge lies below the sprite's bottom plus the margin.</summary>
    public bool IsBelowSprite() =>
        spriteRenderer is not null && mainCamera is not null && ViewEdge(ViewBottomCorner) < spriteRenderer.Bounds.Min.Y + offsetBounds;

    /// <summary>True when the object's sprite, widened by a unit each way, lies wholly outside the camera's view.</summary>
    public bool IsOutsideCameraView(SceneObject? spriteObject)
    {
        if (spriteObject is null || mainCamera is null) return false;
        var r = spriteObject.GetComponent<SpriteRenderer>();
        if (r is null) return false;
        var b = r.Bounds;
        var widened = new Bounds(b.Center, b.Size + new Vector2(2f * CullMargin));
        return !mainCamera.IsVisible(widened);
    }

    private float ViewEdge(Vector2 corner) => mainCamera!.ViewportToWorld(corner).Y;

    private Vector3 Position(Transform t) => UsesLocalPositions ? t.LocalPosition : t.Position;

    private void SetPosition(Vector3 p)
    {
        if (UsesLocalPositions) SetLocalPosition(p);
        else SetWorldPosition(p);
    }

    /// <summary>As the world position's setter does: into the parent's space.</summary>
    private void SetWorldPosition(Vector3 p)
    {
        if (Transform.Parent is not { } parent)
        {
            SetLocalPosition(p);
            return;
        }
        // The parent's inverse is kept while it does not move (its version says so).
        if (parent != _inverseOf || parent.Version != _parentVersion)
        {
            _parentInverse = parent.WorldToLocal;
            _parentVersion = parent.Version;
            _inverseOf = parent;
        }
        SetLocalPosition(Vector3.Transform(p, _parentInverse));
    }

    private void SetLocalPosition(Vector3 local)
    {
        // Placing the layer where it already is (the camera stood still) would only mark it and its tiles moved.
        if (!Same(Transform.LocalPosition, local)) Transform.LocalPosition = local;
    }

    private Matrix4x4 _parentInverse;
    private int _parentVersion;
    private Transform? _inverseOf;

    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
