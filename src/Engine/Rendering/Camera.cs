using System.Numerics;

namespace BandanaTrail.Engine.Rendering;

/// <summary>An orthographic camera. The one tagged "MainCamera" draws the world.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize = 15f;
    public Color Background = new(0.45f, 0.7f, 0.9f, 1f);
    /// <summary>Width / height of the view; the host keeps it at the virtual screen's 16:9.</summary>
    public float Aspect = 16f / 9f;

    public static Camera? Main
    {
        get
        {
            var o = Scene.Active?.FindWithTag("MainCamera");
            return o?.GetComponent<Camera>();
        }
    }

    public Vector2 ViewSize => new(OrthographicSize * 2f * Aspect, OrthographicSize * 2f);

    public Bounds ViewBounds
    {
        get
        {
            var p = Transform.Position;
            return new Bounds(new Vector2(p.X, p.Y), ViewSize);
        }
    }

    public bool IsVisible(Bounds b) => ViewBounds.Intersects(b);

    /// <summary>A point of the view (0..1 from its bottom-left corner) in world units.</summary>
    public Vector2 ViewportToWorld(Vector2 viewport)
    {
        var p = Transform.Position;
        var v = ViewSize;
        return new Vector2(p.X + (viewport.X - 0.5f) * v.X, p.Y + (viewport.Y - 0.5f) * v.Y);
    }

    /// <summary>Virtual-screen pixel (origin top-left) to world point.</summary>
    public Vector2 ScreenToWorld(Vector2 screen, Vector2 screenSize)
    {
        var v = ViewSize;
        var p = Transform.Position;
        return new Vector2(p.X + (screen.X / screenSize.X - 0.5f) * v.X, p.Y + (0.5f - screen.Y / screenSize.Y) * v.Y);
    }

    public Vector2 WorldToScreen(Vector3 world, Vector2 screenSize)
    {
        var v = ViewSize;
        var p = Transform.Position;
        return new Vector2(((world.X - p.X) / v.X + 0.5f) * screenSize.X, (0.5f - (world.Y - p.Y) / v.Y) * screenSize.Y);
    }
}
