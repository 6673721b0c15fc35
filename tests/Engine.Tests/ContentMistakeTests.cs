/*
 * Writes faulty content into a temporary folder, loads it through a real engine loop and checks
 * that the report points at the right place. Cases that must fail go through LoadFails, which
 * hands back the ContentException so that the test can check its file, object, field and wording.
 * The last two tests call the loader themselves, because their content does load: one yields a
 * warning, the other world bounds. MapOf and Tileset supply a well-formed map around the objects
 * under test, so that nothing else in it gets in the way.
 */
using System.Numerics;
using System.Text;

namespace Engine.Tests;

/// <summary>Content mistakes that span files (templates, scenes, the settings) or are not text: each one line naming file, object, field.</summary>
public sealed class ContentMistakeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and a "Bad" scene from one cannot be seen by another.
    /// </summary>
    private readonly TempContent _c = new();

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// A bare JSON member without outer braces, to be spliced into a map object. The image path is
    /// relative to the maps folder, and firstgid 1 leaves cell value 0 to mean "no tile".
    /// </summary>
    private const string Tileset = """
        "tilesets": [ { "firstgid": 1, "name": "t", "tilewidth": 32, "tileheight": 32, "tiles": [ { "id": 0, "image": "../art/tiles/grass.svg", "imagewidth": 32, "imageheight": 32 } ] } ]
        """;

    /// <summary>
    /// With two dollar signs only double braces are filled in, so the JSON's single braces stay as
    /// they are. The layer's name becomes the first part of object paths, as in "Things/K2".
    /// </summary>
    private static string MapOf(string objects) => $$"""
        { "type": "map", "orientation": "orthogonal", "width": 2, "height": 2, "tilewidth": 32, "tileheight": 32, {{Tileset}},
          "layers": [ { "id": 1, "name": "Things", "type": "objectgroup", "objects": [ {{objects}} ] } ] }
        """;

    /// <summary>
    /// Opens the scene "Before" first, to prove that a failed load leaves the running scene in
    /// place. It also demands a foreseen mistake whose message leaks no exception type name.
    /// </summary>
    private ContentException LoadFails(string scene)
    {
        var (loop, _) = Fixtures.Loop(_c.Root);
        loop.NewScene("Before");
        var e = Assert.Throws<ContentException>(() => loop.Loader!.LoadNow(loop, scene));
        Assert.False(e.Unforeseen, e.Message);
        Assert.DoesNotContain("Exception", e.Message);
        Assert.Equal("Before", loop.Scene!.Name);
        return e;
    }

    /// <summary>Files to write, the scene to load, then where the message must point and what it must say.</summary>
    public static TheoryData<string[], string, string, string?, string?, string> Mistakes => new()
    {
        {
            ["templates/Flat.json", """{ "name": "Flat", "components": [ { "type": "BoxCollider", "values": { "Size": [0, 0] } } ] }""",
             "maps/Bad.tmj", MapOf("""{ "id": 3, "name": "F", "class": "Flat", "x": 0, "y": 0, "point": true }""")],
            "Bad", "templates/Flat.json", "Flat", "BoxCollider.Size", "a box collider of 0 × 0"
        },
        {
            ["templates/Ring.json", """{ "name": "Ring", "components": [ { "type": "CircleCollider", "values": { "Radius": -1 } } ] }""",
             "scenes/Bad.json", """{ "objects": [ { "name": "R", "template": "Ring" } ] }"""],
            "Bad", "templates/Ring.json", "Ring", "CircleCollider.Radius", "radius -1"
        },
        {
            ["templates/Kit.json", """{ "name": "Kit", "components": [ { "type": "ContentKit" } ] }""",
             "maps/Bad.tmj", MapOf("""{ "id": 3, "name": "K1", "class": "Kit", "x": 0, "y": 0, "point": true }, { "id": 4, "name": "K2", "class": "Kit", "x": 64, "y": 0, "point": true }""")],
            "Bad", "maps/Bad.tmj", "Things/K2", "ContentKit", "a second ContentKit (the first is on 'Things/K1')"
        },
        {
            ["scenes/Bad.json", """{ "objects": [ { "name": "Far", "position": [1e300, 0] } ] }"""],
            "Bad", "scenes/Bad.json", "Far", "position", "is not a place in the world"
        },
        {
            ["scenes/Bad.json", """{ "objects": [ { "name": "P", "components": [ { "type": "ContentProbe", "values": { "speed": 1e39 } } ] } ] }"""],
            "Bad", "scenes/Bad.json", "P", "ContentProbe.speed", "is not a finite number"
        },
    };

    /// <summary>
    /// A mistake inside a template is reported against the template's file and name, although the
    /// scene that uses it is the one being loaded; a second ContentKit is the map's mistake and
    /// names the map object. The number cases are valid JSON that a float cannot hold: its largest
    /// value is about 3.4e38, so 1e39 and 1e300 both overflow.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_names_the_file_the_object_and_the_field(string[] files, string scene, string file, string? objectPath, string? field, string words)
    {
        // The array holds path, text, path, text, so its length must be even; an odd one would run
        // past the end here.
        for (int i = 0; i < files.Length; i += 2) _c.Write(files[i], files[i + 1]);
        var e = LoadFails(scene);
        Assert.Equal(file, e.File);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(words, e.Message);
    }

    [Fact]
    public void A_name_with_bytes_that_are_not_utf8_says_where()
    {
        var text = MapOf("""{ "id": 3, "name": "Caf?", "x": 0, "y": 0, "point": true }""");
        var bytes = Encoding.UTF8.GetBytes(text);
        bytes[Array.IndexOf(bytes, (byte)'?')] = 0xE9; // Latin-1 "é"
        Directory.CreateDirectory(Path.Combine(_c.Root, "maps"));
        // Written as raw bytes because TempContent.Write takes a string and would encode it as
        // valid UTF-8; that is also why the folder is created by hand above.
        File.WriteAllBytes(Path.Combine(_c.Root, "maps", "Bad.tmj"), bytes);

        var e = LoadFails("Bad");
        Assert.Equal("maps/Bad.tmj", e.File);
        Assert.Contains("line 2, column", e.Message);
        Assert.Contains("not UTF-8", e.Message);
    }

    [Fact]
    public void A_map_file_that_is_a_folder_says_so()
    {
        Directory.CreateDirectory(Path.Combine(_c.Root, "maps", "Bad.tmj"));
        var (loop, source) = Fixtures.Loop(_c.Root);
        // The source lists the folder as a scene, so the load gets as far as reading it and the
        // message is about the folder, not about a missing scene.
        Assert.True(source.Exists("Bad"));
        var e = LoadFails("Bad");
        Assert.Equal("maps/Bad.tmj", e.File);
        Assert.Contains("this is a folder, not a file", e.Message);
    }

    [Fact]
    public void A_scene_name_that_names_no_scene_is_a_warning_naming_object_and_field()
    {
        _c.Write("templates/Kit.json", """{ "name": "Kit", "components": [ { "type": "ContentKit", "values": { "next": "Sample" } } ] }""");
        // The map's property replaces the template's "Sample", so the warning must name the map
        // object and the value "Mapp_2", not the template.
        _c.Write("maps/Good.tmj", MapOf("""{ "id": 3, "name": "K", "class": "Kit", "x": 0, "y": 0, "point": true, "properties": [ { "name": "next", "type": "string", "value": "Mapp_2" } ] }"""));
        var lines = new List<(LogLevel, string)>();
        using (Log.AddSink((l, m) => lines.Add((l, m))))
        {
            var (loop, _) = Fixtures.Loop(_c.Root);
            loop.Loader!.LoadNow(loop, "Good");
        }
        // Exactly one line may be logged during the load, so any additional message from the
        // loader or the fixtures fails this test too.
        var warning = Assert.Single(lines);
        Assert.Equal((LogLevel.Warning, "maps/Good.tmj, object 'Things/K', field 'ContentKit.next': there is no scene 'Mapp_2'"), warning);
    }

    [Fact]
    public void An_infinite_map_is_as_large_as_its_chunks()
    {
        // The sizes in the header (16 × 16) and on the layer (32 × 16) both disagree with the
        // chunks on purpose. Each chunk has 16 × 16 = 256 cells; the first holds only zeros, yet
        // its place still has to count, or the left edge would be 0 instead of -16.
        _c.Write("maps/Endless.tmj", $$"""
            { "type": "map", "orientation": "orthogonal", "infinite": true, "width": 16, "height": 16, "tilewidth": 32, "tileheight": 32, {{Tileset}},
              "layers": [ { "id": 1, "name": "G", "type": "tilelayer", "width": 32, "height": 16, "chunks": [
                { "x": -16, "y": 0, "width": 16, "height": 16, "data": [{{string.Join(", ", Enumerable.Repeat(0, 256))}}] },
                { "x": 0, "y": 16, "width": 16, "height": 16, "data": [{{string.Join(", ", Enumerable.Repeat(1, 256))}}] } ] } ] }
            """);
        var (loop, _) = Fixtures.Loop(_c.Root);
        var scene = loop.Loader!.LoadNow(loop, "Endless");
        // 32 px per unit: the chunks span tiles x -16..16, y 0..32 (y down), so 16 units each way and 16 units down.
        Assert.Equal(new Vector2(-16, -32), scene.WorldBounds!.Value.Min);
        Assert.Equal(new Vector2(16, 0), scene.WorldBounds!.Value.Max);
    }
}
