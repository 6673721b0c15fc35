/*
 * Checks how map files are turned into scenes. Most tests load a map through a loop's loader and
 * then look at the resulting objects, in the sample content from the fixtures or in a temporary
 * folder filled by the test. Small string builders assemble map JSON, so a mistake table can
 * change one detail and state which object, field and words the error must give. Two tests skip
 * loading and call the reader's cell merging and tile orientation directly. Positions are in world
 * units with Y up, while map pixels count downwards, so lower rows have smaller Y values.
 */
namespace Engine.Tests;

public sealed class ContentMapTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so this runs
    /// between tests. The hook and the layer table are static: without the reset, the art recorder
    /// set by one test would still be in place when the next one loads a scene.
    /// </summary>
    public void Dispose()
    {
        ContentHooks.ArtPreparer = null;
        Layers.Reset();
    }

    /// <summary>
    /// Builds a fresh loop per call and loads synchronously, so the scene is complete on return. A
    /// null root leaves the choice of content folder to the fixtures; tests that write their own
    /// maps pass their temporary root.
    /// </summary>
    private static Scene LoadMap(string name = "Map_Test", string? root = null)
    {
        var (loop, _) = Fixtures.Loop(root);
        return loop.Loader!.LoadNow(loop, name);
    }

    /// <summary>
    /// Looks only at objects without a parent. Single throws when no root or more than one has the
    /// name, so a layer created twice fails here too.
    /// </summary>
    private static SceneObject Root(Scene s, string name) => s.Objects.Single(o => o.Transform.Parent is null && o.Name == name);

    /// <summary>
    /// A missing child ends in a null reference at this line, not in an assertion message, so a
    /// failure here usually means that the name or the parent is wrong.
    /// </summary>
    private static SceneObject Child(SceneObject o, string name) => o.Transform.Find(name)!.Object;

    /// <summary>
    /// Compares by distance, since pixel-to-unit division, offsets and rotation can leave small
    /// float errors that exact equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_map_gives_its_scene_the_area_it_spans()
    {
        // Six rows of one unit each reach from Y 0 down to -6. Min therefore holds the bottom edge
        // and Max the top edge.
        var scene = LoadMap();
        // 10 x 6 cells of 32 px at 32 px per unit, top-left corner at the origin.
        Assert.Equal(new Vector2(0, -6), scene.WorldBounds!.Value.Min);
        Assert.Equal(new Vector2(10, 0), scene.WorldBounds!.Value.Max);
    }

    [Fact]
    public void Layers_become_objects_named_after_them_after_the_included_templates()
    {
        var scene = LoadMap();
        // Keeps scene order, because the comparison below checks the sequence as well as the
        // names. Layers inside a group hang under the group's object, so Grass is not expected in
        // this list.
        var roots = scene.Objects.Where(o => o.Transform.Parent is null).Select(o => o.Name);
        Assert.Equal(new[] { "Rig", "Ground", "Water", "Blockers", "Objects", "Shapes", "Deco" }, roots);
        Assert.NotNull(Child(Root(scene, "Rig"), "Camera").GetComponent<Camera>());
        Assert.Equal(Vector3.Zero, Root(scene, "Rig").Transform.Position);
        Assert.NotNull(Child(Root(scene, "Deco"), "Grass"));
    }

    [Fact]
    public void A_collision_tile_layer_becomes_few_merged_static_boxes()
    {
        var scene = LoadMap();
        var ground = Root(scene, "Ground");
        Assert.Equal("Floor", ground.Tag);
        // The expected index is looked up by name, so the test does not depend on the number a
        // layer happens to have.
        Assert.Equal(Layers.IndexOf("Ground"), ground.Layer);
        // The colliders stand without a rigid body, which is what makes the ground static.
        Assert.Null(ground.GetComponent<RigidBody>());
        // Sorting by Y and then X gives a fixed order, so the test does not depend on the order in
        // which the merge emits its boxes. Each offset is a box centre: (3.5, -5) with size 7 x 2
        // covers X 0 to 7 and Y -6 to -4, which is columns 0 to 6 of rows 4 and 5.
        var boxes = ground.GetComponents<BoxCollider>()
            .Select(b => (b.Offset.X, b.Offset.Y, b.Size.X, b.Size.Y))
            .OrderBy(b => b.Item2).ThenBy(b => b.Item1).ToArray();
        // 25 ground tiles: the corner tile, a 2 x 4 pillar standing on the floor, and the floor around it.
        Assert.Equal(new (float, float, float, float)[]
        {
            (3.5f, -5f, 7f, 2f),    // floor, columns 0..6, rows 4..5
            (9.5f, -5f, 1f, 2f),    // floor, column 9
            (8f, -4f, 2f, 4f),      // pillar with the floor below it, columns 7..8, rows 2..5
            (0.5f, -0.5f, 1f, 1f),  // the lone tile top left
        }, boxes);
        // The areas are 14 + 2 + 8 + 1 = 25, one unit for each ground tile, so the merge has
        // neither counted a cell twice nor lost one.
        Assert.Equal(25f, boxes.Sum(b => b.Item3 * b.Item4));
    }

    [Fact]
    public void Tiles_draw_one_sprite_each_where_tiled_draws_them()
    {
        var scene = LoadMap();
        var ground = Root(scene, "Ground");
        // Merging applies to the colliders alone: four boxes, but still one child per tile.
        Assert.Equal(25, ground.Transform.ChildCount);
        // Tile objects are named by column and then row, counted from the top left. The sprite
        // sits at the centre of its cell, hence half a unit right and half a unit down for 0,0.
        var corner = Child(ground, "Tile 0,0");
        Near(new Vector3(0.5f, -0.5f, 0), corner.Transform.Position);
        var sr = corner.GetComponent<SpriteRenderer>()!;
        Assert.Equal("tiles/grass", sr.Sprite!.Name);
        Assert.Equal(new Vector2(1, 1), sr.Size);
        // Without a sorting property the order comes from the layer's place in the map: Ground
        // gets -100 here and Water, the layer after it, gets -99 below.
        Assert.Equal(-100, sr.SortingOrder);
        Assert.False(sr.FlipX);
        Assert.True(Child(ground, "Tile 1,4").GetComponent<SpriteRenderer>()!.FlipX);

        // Layer opacity and tint reach the tiles; a trigger layer's boxes are triggers.
        var water = Root(scene, "Water");
        Assert.Equal(0.5f, Child(water, "Tile 2,3").GetComponent<SpriteRenderer>()!.Color.A);
        Assert.Equal(-99, Child(water, "Tile 2,3").GetComponent<SpriteRenderer>()!.SortingOrder);
        // Assert.All also passes on an empty collection. The Single check after it proves that
        // there is a box at all.
        Assert.All(water.GetComponents<BoxCollider>(), b => Assert.True(b.IsTrigger));
        Assert.Single(water.GetComponents<BoxCollider>());
        Assert.Equal("Water", water.Tag);
        Assert.Equal(Layers.IndexOf("Water"), water.Layer);

        // A hidden tile layer still collides but draws nothing.
        var blockers = Root(scene, "Blockers");
        Assert.Equal(0, blockers.Transform.ChildCount);
        // Two cells above each other merge into one box, one unit wide and two high, although no
        // tile objects exist for them.
        Assert.Equal(new Vector2(1, 2), Assert.Single(blockers.GetComponents<BoxCollider>()).Size);

        // Group offsets move their layers; sorting properties apply.
        var deco = Root(scene, "Deco");
        // The offset sits on the group's own object and reaches the tiles through the hierarchy.
        // Column 5, row 3 has its centre at (5.5, -3.5); adding (0.5, 1) gives the (6, -2.5)
        // expected for the grass tile.
        Near(new Vector3(0.5f, 1f, 0), deco.Transform.Position);
        var grass = Child(Child(deco, "Grass"), "Tile 5,3");
        Near(new Vector3(6f, -2.5f, 0), grass.Transform.Position);
        Assert.Equal(5, grass.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal("Foreground", grass.GetComponent<SpriteRenderer>()!.SortingLayer);
        var box = Child(Child(deco, "Boxes"), "Tile 9,0").GetComponent<SpriteRenderer>()!;
        Assert.Equal("test/box", box.Sprite!.Name);
        Assert.Equal(new Color(0, 1, 0, 1), box.Color);
    }

    [Fact]
    public void Map_objects_place_templates_with_their_properties()
    {
        var scene = LoadMap();
        var objects = Root(scene, "Objects");
        var crate = Child(objects, "Crate");
        // An object drawn as a rectangle is placed by its centre. With a size of 2 x 1 the crate
        // covers X 2 to 4 and Y -1 to -2, and both its collider and its sprite take that size.
        Near(new Vector3(3, -1.5f, 0), crate.Transform.Position);
        Assert.Equal("Floor", crate.Tag); // the template's own
        Assert.Equal(new Vector2(2, 1), crate.GetComponent<BoxCollider>()!.Size);
        Assert.Equal(new Vector2(2, 1), crate.GetComponent<SpriteRenderer>()!.Size);
        var p = crate.GetComponent<ContentProbe>()!;
        Assert.Equal(9, p.count);
        Assert.Equal("crate", p.label);
        Assert.Equal(new Vector2(1, 2), p.v2);
        Assert.Equal(new Vector3(1, 2, 3), p.v3);
        Assert.Equal(ProbeMode.Run, p.mode);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.color);
        Assert.Equal(4, p.record!.amount);
        Assert.Equal(2.5f, p.speed); // not in the map: the component's default

        // Object properties point at other map objects, whatever their order in the file.
        var gold = Child(objects, "Gold");
        // Same checks identity, so a copy of the object would fail. The type of the field decides
        // what a reference resolves to: this one holds the scene object itself, the next one that
        // object's transform.
        Assert.Same(gold, p.other);
        Assert.Same(Child(objects, "Spawn").Transform, p.point);
        Near(new Vector3(1, -3, 0), p.point!.Position);

        // A bare property name goes to the one component that has it; a point object only places.
        Near(new Vector3(5, -3, 0), gold.Transform.Position);
        Assert.Equal(3, gold.GetComponent<ContentProbe>()!.count);
        // A point has no width or height to hand on, so the sprite's size stays zero, unlike the
        // crate's, which took its rectangle.
        Assert.Equal(Vector2.Zero, gold.GetComponent<SpriteRenderer>()!.Size);

        // A hidden map object is still created, but inactive, so that it can be found and switched
        // on later.
        Assert.False(Child(objects, "Hidden").ActiveSelf);
        Assert.True(gold.ActiveSelf);
    }

    [Fact]
    public void Tiled_rotation_turns_the_object_about_its_anchor()
    {
        // Worked through: the unturned centre is (240, 80), which is (16, 16) from the anchor.
        // With Y pointing down, a clockwise quarter turn maps (x, y) to (-y, x), giving (-16, 16)
        // and the pixel (208, 80). Dividing by 32 and flipping Y yields (6.5, -2.5).
        var scene = LoadMap();
        var tilted = Child(Root(scene, "Objects"), "Tilted");
        // 32 x 32 at (224, 64) turned 90° clockwise about its top-left corner: the centre swings to (208, 80).
        Near(new Vector3(6.5f, -2.5f, 0), tilted.Transform.Position);
        // The angle is read back as a value from 0 up to 360, so -90 appears as 270. It is
        // compared to three decimals because it passes through float rotation maths.
        Assert.Equal(270f, tilted.Transform.EulerAngles.Z, 3); // clockwise 90 = counter-clockwise -90
        Assert.Equal(new Vector2(1, 1), tilted.GetComponent<BoxCollider>()!.Size);
    }

    [Fact]
    public void Classless_objects_are_markers_tiles_or_collision_shapes()
    {
        var scene = LoadMap();
        var rock = Child(Root(scene, "Objects"), "Rock");
        Near(new Vector3(9, -3, 0), rock.Transform.Position);
        Assert.Equal("tiles/big", rock.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.Equal(new Vector2(2, 2), rock.GetComponent<SpriteRenderer>()!.Size);
        // A point without a class yields an empty object that serves only as a place or a
        // reference target, as the crate's point field uses it.
        Assert.Empty(Child(Root(scene, "Objects"), "Spawn").Components);

        var shapes = Root(scene, "Shapes");
        var slope = Child(shapes, "Slope");
        Near(new Vector3(0, -6, 0), slope.Transform.Position);
        // Points are relative to the object and have Y flipped to point up. From the position (0,
        // -6) this edge climbs from the bottom left corner of the map to (2, -5).
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(2, 1) }, slope.GetComponent<EdgeCollider>()!.Points);
        Assert.Equal(Layers.IndexOf("Ground"), slope.Layer);
        var block = Child(shapes, "Block");
        Near(new Vector3(9.5f, -0.5f, 0), block.Transform.Position);
        Assert.Equal(new Vector2(1, 1), block.GetComponent<BoxCollider>()!.Size);
        var ball = Child(shapes, "Ball");
        Assert.Equal(1f, ball.GetComponent<CircleCollider>()!.Radius);
        Assert.True(ball.GetComponent<CircleCollider>()!.IsTrigger);
        // Ball and Block share one layer, so the pair shows that being a trigger can be decided
        // for a single shape.
        Assert.False(block.GetComponent<BoxCollider>()!.IsTrigger);
    }

    [Fact]
    public void A_map_loads_by_its_file_name_asynchronously_with_its_art()
    {
        var (loop, source) = Fixtures.Loop();
        Assert.True(source.Exists("Map_Test"));
        var sprites = new List<string>();
        // Must be set before the load starts, because the load hands its sprites to this hook. The
        // test's list is shared with the recorder and read once the load has finished.
        ContentHooks.ArtPreparer = new Art(sprites);
        loop.NewScene("Before");
        var load = Scenes.LoadAsync("Map_Test");
        // An asynchronous load needs the loop to tick before it can complete. The sleep leaves
        // time for work on other threads, and the limit of 500 rounds turns a load that never ends
        // into a failed assertion instead of a hanging test run.
        for (var i = 0; i < 500 && !load.IsDone; i++)
        {
            Thread.Sleep(1);
            loop.Tick(1 / 60f);
        }
        Assert.True(load.IsDone);
        // Being done does not mean having succeeded, so the error is checked separately.
        Assert.Null(load.Error);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("Map_Test", Scenes.ActiveSceneName);
        // Only presence is required: order, repeats and further sprites do not matter.
        foreach (var name in new[] { "tiles/grass", "tiles/dirt", "tiles/water", "tiles/big", "test/box", "test/coin" })
            Assert.Contains(name, sprites);
    }

    private sealed class Art(List<string> names) : IArtPreparer
    {
        /// <summary>
        /// Appends to the list passed in by the test, so names from several calls add up. It
        /// reports no progress.
        /// </summary>
        public void Prepare(IReadOnlyList<Sprite> sprites, IProgress<float> progress) => names.AddRange(sprites.Select(s => s.Name));
    }

    [Fact]
    public void Greedy_merge_covers_every_cell_once()
    {
        // A fixed seed keeps the rounds repeatable. The upper bound of Next is exclusive, so
        // coordinates run from -5 to 14, and negative cells are covered as well.
        var rng = new Random(3);
        for (var round = 0; round < 50; round++)
        {
            var cells = new HashSet<(int, int)>();
            // The set drops repeated draws, so a round has at most 120 cells scattered over a 20 x
            // 20 area, with plenty of holes and ragged edges.
            for (var i = 0; i < 120; i++) cells.Add((rng.Next(-5, 15), rng.Next(-5, 15)));
            var rects = TiledMapReader.MergeCells(cells);
            var covered = new List<(int, int)>();
            foreach (var r in rects)
                for (var c = r.Col; c < r.Col + r.Width; c++)
                    for (var w = r.Row; w < r.Row + r.Height; w++)
                        covered.Add((c, w));
            // Equal counts mean that no cell lies in two rectangles. The set comparison after it
            // means that no cell is missing and that no rectangle spills over an empty one.
            Assert.Equal(covered.Count, covered.Distinct().Count());
            Assert.True(cells.SetEquals(covered));
            Assert.True(rects.Count <= cells.Count);
        }
        // A full 10 x 4 block is one box.
        var block = Enumerable.Range(0, 10).SelectMany(c => Enumerable.Range(0, 4).Select(r => (c, r)));
        Assert.Single(TiledMapReader.MergeCells(block));
    }

    /// <summary>
    /// The flags sit in the top bits of a tile number, and the result is a turn in degrees,
    /// counter-clockwise positive, plus a left-right mirror. That pair can express the other flips:
    /// a top-bottom mirror takes (x, y) to (x, -y), which is the left-right mirror (-x, y) followed
    /// by a half turn.
    /// </summary>
    [Theory]
    [InlineData(0u, 0f, false)]
    [InlineData(0x80000000u, 0f, true)]     // mirrored left-right
    [InlineData(0x40000000u, 180f, true)]   // mirrored top-bottom
    [InlineData(0xC0000000u, 180f, false)]  // both: half turn
    [InlineData(0xA0000000u, -90f, false)]  // Tiled's "rotate clockwise"
    [InlineData(0x60000000u, 90f, false)]   // Tiled's "rotate counter-clockwise"
    public void Tile_flip_flags_become_a_turn_and_a_mirror(uint flags, float rotation, bool flipX)
    {
        var (r, f) = TiledMapReader.Orientation(flags);
        Assert.Equal(rotation, r);
        Assert.Equal(flipX, f);
    }

    /// <summary>
    /// A JSON member without enclosing braces, ready to be placed inside a map object. It defines a
    /// single tile: first number 1 plus id 0 makes tile 1, while 0 in the data means an empty cell.
    /// The image path is relative to the map's folder, so a map in a deeper folder has to adjust
    /// it.
    /// </summary>
    private const string Tileset = """
        "tilesets": [ { "firstgid": 1, "name": "t", "tilewidth": 32, "tileheight": 32, "tiles": [ { "id": 0, "image": "../art/tiles/grass.svg", "imagewidth": 32, "imageheight": 32 } ] } ]
        """;

    /// <summary>
    /// With the double dollar sign, single braces are plain JSON and only double braces insert a
    /// value. Layers go inside the list brackets given here, so an empty string makes an empty
    /// list, while the properties argument must bring its own brackets.
    /// </summary>
    private static string MapWith(string layers, string mapProps = "[]", string tilesets = Tileset) => $$"""
        { "type": "map", "orientation": "orthogonal", "width": 2, "height": 2, "tilewidth": 32, "tileheight": 32,
          "properties": {{mapProps}}, {{tilesets}}, "layers": [ {{layers}} ] }
        """;

    /// <summary>
    /// One object layer named Things, which is why the object paths expected below begin with that
    /// name. An empty string gives a layer without objects, used to test the layer's own
    /// properties.
    /// </summary>
    private static string Objects(string objects, string props = "[]") =>
        $$"""{ "id": 1, "name": "Things", "type": "objectgroup", "properties": {{props}}, "objects": [ {{objects}} ] }""";

    /// <summary>
    /// Object path and field must match exactly, and null means that the error must carry none; the
    /// words need only occur in the message. Some paths end in the object's id and others, such as
    /// those for a wrong property value, do not. Rows also fix the order of checks: a 3000 x 3000
    /// layer with empty data must report the 9,000,000 tiles as too many, not the data as too
    /// short. Likewise, a layer of width 0 with no data agrees in count, so the size check has to
    /// catch it.
    /// </summary>
    public static TheoryData<string, string?, string?, string> BadMaps => new()
    {
        // map text, object named, field named, words of the problem
        { MapWith(Objects("""{ "id": 3, "name": "C", "class": "Coyn", "x": 0, "y": 0, "point": true }""")),
            "Things/C (id 3)", "class", "unknown template 'Coyn'" },
        { MapWith(Objects("""{ "id": 3, "name": "C", "class": "Coin", "x": 0, "y": 0, "point": true, "properties": [ { "name": "count", "type": "string", "value": "many" } ] }""")),
            "Things/C", "count", "expected a whole number, not \"many\"" },
        { MapWith(Objects("""{ "id": 3, "name": "C", "class": "Coin", "x": 0, "y": 0, "point": true, "properties": [ { "name": "ContentProbe.cuont", "type": "int", "value": 1 } ] }""")),
            "Things/C", "ContentProbe.cuont", "ContentProbe has no editor value 'cuont' (did you mean 'count'" },
        { MapWith(Objects("""{ "id": 3, "name": "C", "class": "Coin", "x": 0, "y": 0, "point": true, "properties": [ { "name": "other", "type": "object", "value": 77 } ] }""")),
            "Things/C", "other", "no object with id 77 in this map" },
        { MapWith(Objects("""{ "id": 3, "name": "C", "class": "Coin", "x": 0, "y": 0, "point": true, "properties": [ { "name": "target", "type": "object", "value": 4 } ] }, { "id": 4, "name": "M", "x": 0, "y": 0, "point": true }""")),
            "Things/C", "target", "object 'Things/M' has no component ContentTarget" },
        { MapWith(Objects("""{ "id": 3, "name": "C", "class": "Coin", "x": 0, "y": 0, "point": true, "properties": [ { "name": "count", "type": "object", "value": 4 } ] }""")),
            "Things/C", "count", "an object property points at a map object; this field holds a whole number" },
        { MapWith(Objects("""{ "id": 3, "name": "M", "x": 0, "y": 0, "point": true, "properties": [ { "name": "speed", "type": "int", "value": 4 } ] }""")),
            "Things/M", "speed", "the object has no class" },
        { MapWith(Objects("""{ "id": 3, "name": "M", "x": 0, "y": 0, "point": true }, { "id": 3, "name": "N", "x": 0, "y": 0, "point": true }""")),
            "Things/N", null, "two map objects have id 3" },
        { MapWith(Objects("", """[ { "name": "colision", "type": "bool", "value": true } ]""")),
            "Things", "colision", "unknown layer property 'colision'" },
        { MapWith(Objects("", """[ { "name": "tag", "type": "string", "value": "Lava" } ]""")),
            "Things", "tag", "unknown tag 'Lava'" },
        { MapWith(Objects("", """[ { "name": "physicsLayer", "type": "string", "value": "Lava" } ]""")),
            "Things", "physicsLayer", "unknown layer 'Lava'" },
        { MapWith("", """[ { "name": "pixelsPerUnit", "type": "int", "value": 0 } ]"""),
            null, "pixelsPerUnit", "pixelsPerUnit is a number from 0.001" },
        { MapWith("", """[ { "name": "inclde", "type": "string", "value": "Rig" } ]"""),
            null, "inclde", "unknown map property 'inclde'" },
        { MapWith("", """[ { "name": "include", "type": "string", "value": "Rig, Camra" } ]"""),
            null, "include", "unknown template 'Camra'" },
        { MapWith("""{ "id": 1, "name": "G", "type": "tilelayer", "width": 2, "height": 2, "data": [0, 5, 0, 0] }"""),
            "G", "tile 1,0", "tile 5 is in no tileset of the map" },
        { MapWith("", "[]", """ "tilesets": [ { "firstgid": 1, "source": "tilesets/none.tsj" } ] """),
            null, "tilesets", "tileset file maps/tilesets/none.tsj not found" },
        { MapWith("", "[]", """ "tilesets": [ { "firstgid": 1, "name": "sheet", "image": "../art/sheet.png", "tilewidth": 32, "tileheight": 32 } ] """),
            null, "tileset 'sheet'", "draws its tiles from one picture" },
        { MapWith("", "[]", """ "tilesets": [ { "firstgid": 1, "name": "t", "tiles": [ { "id": 0, "image": "../art/tiles/nothing.svg" } ] } ] """),
            null, "tile 0", "there is no art/tiles/nothing.svg" },
        { MapWith("", "[]", """ "tilesets": [ { "firstgid": 1, "name": "t", "tiles": [ { "id": 0, "image": "grass.png" } ] } ] """),
            null, "tile 0", "'maps/grass.png' is not an SVG file under art/" },
        { MapWith("""{ "id": 1, "name": "Pic", "type": "imagelayer", "image": "x.svg" }"""),
            "Pic", null, "image layers are not supported" },
        { "{ \"type\": \"map\", ", null, null, "not valid JSON" },
        { MapWith(Objects("""{ "id": 3, "name": "T", "gid": -5, "x": 0, "y": 0 }""")),
            "Things/T (id 3)", "gid", "'gid' is a tile id" },

        // A field of the wrong kind, or null where a list belongs.
        { Map("\"layers\": 5"), null, "layers", "'layers' is a list, not 5" },
        { Map("\"layers\": null"), null, "layers", "'layers' is a list, not null" },
        { MapWith("""{ "id": 1, "name": "Things", "type": "objectgroup", "objects": null }"""), "Things", "objects", "'objects' is a list, not null" },
        { MapWith(Objects("""{ "id": 3, "name": "C", "class": "Coin", "x": "left", "y": 0, "point": true }""")),
            "Things/C (id 3)", "x", "'x' is a number, not \"left\"" },
        { Map("\"layers\": []", width: "\"2\""), null, "width", "'width' is a whole number, not \"2\"" },
        { MapWith("""{ "id": 1, "name": "G", "type": "tilelayer", "width": 2.5, "height": 2, "data": [0, 0, 0, 0] }"""), "G", "width", "'width' is a whole number, not 2.5" },
        { MapWith(Objects("""{ "id": 3, "name": "C", "class": "Coin", "x": 0, "y": 0, "point": true, "properties": null }""")),
            "Things/C (id 3)", "properties", "'properties' is a list, not null" },
        { MapWith(Objects("""{ "id": 3, "name": "P", "x": 0, "y": 0, "polygon": { "x": 1 }, "properties": [ { "name": "collision", "type": "bool", "value": true } ] }""")),
            "Things/P", "polygon", "'polygon' is a list" },

        // Numbers that cannot be a map.
        { MapWith(Objects("""{ "id": 3, "name": "C", "class": "Coin", "x": 1.7e308, "y": 0, "point": true }""")),
            "Things/C (id 3)", "x", "numbers in a map stay within" },
        { MapWith(Objects("""{ "id": 3, "name": "C", "class": "Coin", "x": 9e8, "y": 0, "point": true }""")),
            "Things/C (id 3)", "x", "a map stays within 1000000" },
        { MapWith(Objects("""{ "id": 3, "name": "C", "class": "Coin", "x": 0, "y": 0, "rotation": 1e300, "point": true }""")),
            "Things/C (id 3)", "rotation", "numbers in a map stay within" },
        { Map("\"layers\": []", width: "2000000000", tile: "4096"), null, "width", "a map stays within 1000000 units" },
        { Map("\"layers\": []", width: "-3"), null, "width", "'width' is -3; a size is above 0" },
        { Map("\"layers\": []", width: "0"), null, "width", "'width' is 0; a size is above 0" },
        { Map("\"layers\": []", tile: "0"), null, "tilewidth", "'tilewidth' is 0; a size is above 0" },
        { MapWith("""{ "id": 1, "name": "G", "type": "tilelayer", "width": 0, "height": 2, "data": [] }"""), "G", "width", "a size is above 0" },
        { Infinite("""{ "x": 0, "y": 0, "width": 0, "height": 16, "data": [] }"""), "G", "width", "'width' is 0; a size is above 0" },

        // Colliders without an area.
        { MapWith(Objects("""{ "id": 3, "name": "C", "class": "Coin", "x": 0, "y": 0, "width": -32, "height": 32 }""")),
            "Things/C (id 3)", "width", "the rectangle is -32 × 32" },
        { MapWith(Objects("""{ "id": 3, "name": "C", "class": "Coin", "x": 0, "y": 0, "width": 32, "height": 0 }""")),
            "Things/C (id 3)", "height", "the rectangle is 32 × 0" },

        // Tile data that does not fill the layer.
        { MapWith("""{ "id": 1, "name": "G", "type": "tilelayer", "width": 2, "height": 2, "data": [0, 1, 0] }"""), "G", "data", "the tile data holds 3 tiles; width × height is 4" },
        { MapWith("""{ "id": 1, "name": "G", "type": "tilelayer", "width": 2, "height": 2, "data": [0, 1, 0, 0, 1] }"""), "G", "data", "the tile data holds 5 tiles; width × height is 4" },
        { MapWith("""{ "id": 1, "name": "G", "type": "tilelayer", "width": 2, "height": 2, "encoding": "base64", "data": "AQAAAA==" }"""), "G", "data", "the tile data holds 1 tiles; width × height is 4" },
        { Infinite("""{ "x": 0, "y": 0, "width": 16, "height": 16, "data": [1, 1] }"""), "G", "data", "the tile data holds 2 tiles; width × height is 256" },

        // Past the loader's limits.
        { MapWith("""{ "id": 1, "name": "G", "type": "tilelayer", "width": 3000, "height": 3000, "data": [] }"""), "G", null, "more than 4,000,000 tiles" },
    };

    /// <summary>
    /// Unlike MapWith, this takes the whole layers member, so a row can make it a number or null.
    /// Width and tile are inserted as raw JSON text, which allows a quoted or negative value. Tile
    /// sets only the tile width. The row with 2000000000 columns of 4096 pixels goes past what a
    /// 32-bit product can hold and must still be reported as too large.
    /// </summary>
    private static string Map(string layers, string width = "2", string tile = "32") => $$"""
        { "type": "map", "orientation": "orthogonal", "width": {{width}}, "height": 2, "tilewidth": {{tile}}, "tileheight": 32, {{Tileset}}, {{layers}} }
        """;

    /// <summary>
    /// The chunk has its own size next to the layer's 16 x 16, and it is the chunk's that must be
    /// checked: a chunk of width 0 is an error although the layer's width is valid, and a 16 x 16
    /// chunk needs 256 tiles.
    /// </summary>
    private static string Infinite(string chunk) => $$"""
        { "type": "map", "orientation": "orthogonal", "infinite": true, "width": 2, "height": 2, "tilewidth": 32, "tileheight": 32, {{Tileset}},
          "layers": [ { "id": 1, "name": "G", "type": "tilelayer", "width": 16, "height": 16, "chunks": [ {{chunk}} ] } ] }
        """;

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void Map_mistakes_name_the_map_the_object_and_the_property(string map, string? objectPath, string? field, string words)
    {
        using var c = new TempContent();
        // The file is written before the loop is built on the folder. Rows that use Coin or Rig
        // rely on those templates being found there; otherwise an unknown template would be
        // reported instead of the mistake under test.
        c.Write("maps/Bad.tmj", map);
        var (loop, _) = Fixtures.Loop(c.Root);
        loop.NewScene("Before");
        // Throws accepts exactly this exception type, so a raw parser or cast error from the
        // reader fails the test.
        var e = Assert.Throws<ContentException>(() => loop.Loader!.LoadNow(loop, "Bad"));
        Assert.Equal("maps/Bad.tmj", e.File);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(words, e.Message);
        // The mistake has to be one the loader recognises and words itself. The message is passed
        // along so that a failure shows it, and the next check keeps .NET exception names out of
        // the text.
        Assert.False(e.Unforeseen, e.Message);
        Assert.DoesNotContain("Exception", e.Message);
        // A failed load must leave the scene that was there before as the current one.
        Assert.Equal("Before", loop.Scene!.Name);
    }

    [Fact]
    public void A_scene_file_wins_over_a_map_of_the_same_name_and_maps_may_sit_in_folders()
    {
        using var c = new TempContent();
        // This map lies one folder deeper, so its art path needs one more step up. It is still
        // loaded below by its bare file name, without the folder.
        c.Write("maps/chapter1/Deep.tmj", MapWith(Objects("""{ "id": 3, "name": "Here", "x": 0, "y": 0, "point": true }"""), "[]", Tileset.Replace("../art", "../../art")));
        c.Write("maps/Both.tmj", MapWith(Objects("")));
        c.Write("scenes/Both.json", """{ "objects": [ { "name": "FromScene" } ] }""");
        var deep = LoadMap("Deep", c.Root);
        Assert.NotNull(deep.Find("Here"));
        var both = LoadMap("Both", c.Root);
        // Finding the object from the scene file is only half the proof. The map's layer must be
        // absent too, or the two files would have been mixed.
        Assert.NotNull(both.Find("FromScene"));
        Assert.Null(both.Find("Things"));
    }

    [Fact]
    public void Compressed_and_infinite_tile_data_read_like_csv()
    {
        // Cells 1 and 2 of a 2 x 2 layer, as little-endian uint32 gids, zlib-compressed and base64-encoded.
        var raw = new byte[16];
        BitConverter.GetBytes(1u).CopyTo(raw, 4);
        BitConverter.GetBytes(1u).CopyTo(raw, 8);
        using var ms = new MemoryStream();
        // The inner using closes the compressor before the bytes are read, since the last
        // compressed data is written only on closing. The memory stream is left open because it
        // has its own using.
        using (var zip = new System.IO.Compression.ZLibStream(ms, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) zip.Write(raw);
        var b64 = Convert.ToBase64String(ms.ToArray());
        using var c = new TempContent();
        c.Write("maps/Zip.tmj", MapWith($$"""
            { "id": 1, "name": "Z", "type": "tilelayer", "width": 2, "height": 2, "encoding": "base64", "compression": "zlib", "data": "{{b64}}", "properties": [ { "name": "collision", "type": "bool", "value": true } ] },
            { "id": 2, "name": "Inf", "type": "tilelayer", "width": 2, "height": 2, "chunks": [ { "x": -2, "y": -1, "width": 2, "height": 1, "data": [1, 1] } ] }
            """));
        var scene = LoadMap("Zip", c.Root);
        var z = Root(scene, "Z");
        Assert.NotNull(z.Transform.Find("Tile 1,0"));
        Assert.NotNull(z.Transform.Find("Tile 0,1"));
        // The two empty cells create no objects.
        Assert.Equal(2, z.Transform.ChildCount);
        Assert.Equal(2, z.GetComponents<BoxCollider>().Length); // diagonal cells cannot merge
        // Chunk coordinates count in cells and may be negative. Column -2, row -1 covers X -2 to
        // -1 and Y 0 to 1, above the map's top edge, so its centre is (-1.5, 0.5).
        var inf = Root(scene, "Inf");
        Near(new Vector3(-1.5f, 0.5f, 0), inf.Transform.Find("Tile -2,-1")!.Position);
    }
}
