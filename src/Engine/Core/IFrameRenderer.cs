namespace BandanaTrail.Engine.Core;

/// <summary>Something that draws the scene between the late updates and the end-of-frame waits.</summary>
public interface IFrameRenderer
{
    void Draw(Scene scene);
}
