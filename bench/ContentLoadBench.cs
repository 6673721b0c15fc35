/*
 * Generates a content folder with one tile image, a layer list, a template and a map named Big,
 * then times loading that map in two halves. Setup writes every file before it creates the source
 * and runs Prepare once. The Prepare benchmark repeats that first half, while Build turns the one
 * kept PreparedScene into a new scene on each call. Cleanup deletes the folder.
 */
using System.Text;
using BenchmarkDotNet.Attributes;

/// <summary>
/// Reading and building a chapter-sized map: 300 x 40 tiles (about 3,600 drawn, a collision layer), 300 placed
/// templates with property overrides and object references. Prepare runs on the loading thread, Build on the main one.
/// </summary>
[MemoryDiagnoser]
public class ContentLoadBench
{
    private string _root = null!;
    private ContentSceneSource _source = null!;
    private PreparedScene _prepared = null!;
    private EngineLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The GUID gives each set-up a folder of its own, so Cleanup can delete the whole tree.
        _root = Path.Combine(Path.GetTempPath(), "bt-bench-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "art", "tiles"));
        Directory.CreateDirectory(Path.Combine(_root, "templates"));
        Directory.CreateDirectory(Path.Combine(_root, "maps"));
        File.WriteAllText(Path.Combine(_root, "art", "tiles", "ground.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"32\" height=\"32\"/>");
        File.WriteAllText(Path.Combine(_root, "layers.json"), "{ \"layers\": [\"Default\", \"Ground\"] }");
        File.WriteAllText(Path.Combine(_root, "templates", "Thing.json"), """
            { "name": "Thing", "components": [
              { "type": "BoxCollider", "values": { "Size": [1, 1] } },
              { "type": "SpriteRenderer", "values": { "Sprite": "tiles/ground", "SortingOrder": 3 } },
              { "type": "AudioSource", "values": { "Volume": 0.5 } } ],
              "children": [ { "name": "Light", "components": [ { "type": "Light2D", "values": { "Radius": 3 } } ] } ] }
            """);
        const int w = 300, h = 40;
        var ground = new int[w * h];
        var deco = new int[w * h];
        for (var x = 0; x < w; x++)
        {
            // The cast truncates toward zero, so top stays within 27 to 33 and each column has 7
            // to 13 ground tiles.
            var top = 30 + (int)(4 * Math.Sin(x / 9.0));
            // Cells are stored row by row. 1 is the tileset's firstgid, so it selects tile 0, and
            // 0 leaves a cell empty.
            for (var y = top; y < h; y++) ground[y * w + x] = 1;
            // Every third column gets a tile just above its surface: at x = 0, top is 30 and the
            // index is 29 * 300 = 8700.
            if (x % 3 == 0) deco[(top - 1) * w + x] = 1;
        }
        var objects = new StringBuilder();
        for (var i = 1; i <= 300; i++)
        {
            // The comma goes before each object but the first, which keeps the JSON array valid.
            if (i > 1) objects.Append(',');
            objects.Append($$"""
                { "id": {{i}}, "name": "T{{i}}", "class": "Thing", "x": {{i * 32}}, "y": 600, "width": 32, "height": 32,
                  "properties": [ { "name": "AudioSource.Volume", "type": "float", "value": 0.25 }, { "name": "Light/Light2D.Intensity", "type": "float", "value": 2 } ] }
                """);
        }
        File.WriteAllText(Path.Combine(_root, "maps", "Big.tmj"), $$"""
            { "type": "map", "orientation": "orthogonal", "width": {{w}}, "height": {{h}}, "tilewidth": 32, "tileheight": 32,
              "tilesets": [ { "firstgid": 1, "name": "t", "tiles": [ { "id": 0, "image": "../art/tiles/ground.svg", "imagewidth": 32, "imageheight": 32 } ] } ],
              "layers": [
                { "id": 1, "name": "Ground", "type": "tilelayer", "width": {{w}}, "height": {{h}}, "data": [{{string.Join(",", ground)}}],
                  "properties": [ { "name": "collision", "type": "bool", "value": true } ] },
                { "id": 2, "name": "Deco", "type": "tilelayer", "width": {{w}}, "height": {{h}}, "data": [{{string.Join(",", deco)}}] },
                { "id": 3, "name": "Objects", "type": "objectgroup", "objects": [ {{objects}} ] } ] }
            """);
        _source = new ContentSceneSource(_root);
        _loop = new EngineLoop();
        // Done here so that Build measures only the second half.
        _prepared = _source.Prepare("Big", new Progress<float>(), CancellationToken.None);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    [Benchmark]
    public PreparedScene Prepare() => _source.Prepare("Big", new Progress<float>(), CancellationToken.None);

    [Benchmark]
    public int Build()
    {
        // A new scene per call keeps objects of earlier calls out of the count.
        var scene = _loop.NewScene("Big");
        _prepared.Build(scene);
        return scene.Objects.Count;
    }
}
