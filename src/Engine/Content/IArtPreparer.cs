namespace BandanaTrail.Engine.Content;

/// <summary>Prepares pictures off the main thread while a scene loads (the window host rasterises SVGs here).</summary>
public interface IArtPreparer
{
    void Prepare(IReadOnlyList<Sprite> sprites, IProgress<float> progress);
}
