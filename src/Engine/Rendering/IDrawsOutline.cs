namespace BandanaTrail.Engine.Rendering;

/// <summary>A component that shows designers something the game does not draw (a path, a reach, a zone) while outlines are on.</summary>
public interface IDrawsOutline
{
    void DrawOutline(OutlineCanvas canvas);
}
