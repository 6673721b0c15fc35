/*
 * Turns a Tiled JSON map into a tree of NodePlans. Read checks the map's header, fixes the pixel
 * scale, loads the tilesets and then hands the layers in file order to one MapReader, which keeps
 * the tilesets and the running tile and object counts for the whole map. Tile layers become sprite
 * nodes and merged box colliders; object layers become placed templates or plain nodes, entered by
 * id in ctx.MapObjects. Object properties that point at other objects are only queued in the
 * ReadContext, so its ResolveAll has to run afterwards. Malformed input stops the read through
 * Site.Fail.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;

namespace BandanaTrail.Engine.Content;

/// <summary>
/// Reads Tiled maps (.tmj, JSON format) into checked plans: layers become objects named after them, map objects
/// whose class names a template place that template (custom properties override its editor values), tile layers
/// draw their tiles and, with the "collision" property, become static boxes merged into few rectangles.
/// Tiled pixels (y down) become world units (y up): world = (x, -y) / pixelsPerUnit.
/// </summary>
internal static class TiledMapReader
{
    /// <summary>
    /// The top four bits of a stored tile number are flags and the low 28 are the tile id:
    /// 0x80000005 is tile 5 mirrored horizontally.
    /// </summary>
    private const uint FlipH = 0x80000000, FlipV = 0x40000000, FlipD = 0x20000000, FlipHex = 0x10000000;
    private const uint GidMask = 0x0FFFFFFF;

    private static readonly string[] MapProperties = { "pixelsPerUnit", "include" };

    // Limits far above any real map (the largest shipped one has 52,500 tile cells and 84 objects), so a
    // broken or hostile file stops with a message instead of taking minutes and gigabytes.
    internal const long MaxTiles = 4_000_000;
    /// <summary>
    /// Counted over the map's object layers together, not per layer.
    /// </summary>
    internal const int MaxObjects = 100_000;
    internal const int MaxTileSize = 4096;         // pixels
    internal const float MaxWorld = 1_000_000f;    // world units from the origin
    /// <summary>
    /// Keeps pixel arithmetic in double far from overflow; the tighter limit in world units is
    /// checked after scaling, in WorldAt.
    /// </summary>
    private const double MaxNumber = 1e9;          // any pixel number in the file
    private static readonly string[] LayerProperties = { "collision", "physicsLayer", "tag", "trigger", "sortingLayer", "sortingOrder", "active" };

    /// <summary>
    /// Fills ctx as it goes: SceneRoots, MapObjects, Sprites and, where the size is known,
    /// MapBounds. The from and to values are the share of the overall progress that this map takes
    /// up.
    /// </summary>
    public static List<NodePlan> Read(ReadContext ctx, string path, IProgress<float>? progress, float from, float to)
    {
        using var doc = JsonContentReader.Parse(path, ctx.File);
        var map = doc.RootElement;
        var site = new Site(ctx.File, null, null);
        // The first test must come first: Str may only look up properties on an object. A missing
        // "type" is accepted, another value than "map" is not.
        if (map.ValueKind != JsonValueKind.Object || Str(map, "type") is not (null or "map"))
            throw site.Fail("not a Tiled map (save it with the JSON map format)");
        var orientation = Str(map, "orientation") ?? "orthogonal";
        if (orientation != "orthogonal") throw site.Fail($"only orthogonal maps are supported, not {orientation}");

        var props = ReadProperties(map, site, "map property");
        // Unknown names are refused so that a misspelt property is reported rather than silently
        // having no effect.
        foreach (var name in props.Keys)
            if (!MapProperties.Contains(name))
                throw site.WithField(name).Fail($"unknown map property '{name}' (map properties: {string.Join(", ", MapProperties)})");
        var ppu = 32f;
        if (props.TryGetValue("pixelsPerUnit", out var ppuProp))
        {
            // The range is written as a negated "inside" test, so a value that is not comparable
            // would be refused as well. It also keeps ppu above 0, which the divisions by it
            // depend on.
            if (ppuProp.Value.ValueKind != JsonValueKind.Number || !ppuProp.Value.TryGetDouble(out var d) || !(d >= 1e-3 && d <= 1e6))
                throw site.WithField("pixelsPerUnit").Fail("pixelsPerUnit is a number from 0.001 to 1000000");
            ppu = (float)d;
        }

        int tileWidth = Positive(map, "tilewidth", site, MaxTileSize), tileHeight = Positive(map, "tileheight", site, MaxTileSize);
        var reader = new MapReader(ctx, path, ppu, tileWidth, tileHeight);
        // A missing or non-boolean "infinite" counts as a finite map, which must then give a width
        // and a height.
        var infinite = map.TryGetProperty("infinite", out var inf) && inf.ValueKind == JsonValueKind.True;
        if (!infinite)
        {
            // The map's top-left corner is the world origin; the map lies below y = 0.
            var size = new Vector2((float)((double)Positive(map, "width", site, int.MaxValue) * tileWidth / ppu),
                                   (float)((double)Positive(map, "height", site, int.MaxValue) * tileHeight / ppu));
            // The products above are made in double, because width × tilewidth can exceed an int
            // long before this limit is tested.
            if (!(size.X <= MaxWorld && size.Y <= MaxWorld))
                throw site.WithField(size.X > MaxWorld ? "width" : "height").Fail($"the map is {size.X:0.#} × {size.Y:0.#} units; a map stays within {MaxWorld:0} units");
            // A map of 100 × 20 tiles of 32 pixels at 32 pixels per unit spans (0, -20) to (100,
            // 0).
            ctx.MapBounds = Bounds.FromMinMax(new Vector2(0, -size.Y), new Vector2(size.X, 0));
        }
        // Must come before the layers, since their tile numbers can only be looked up once the
        // tilesets are known.
        reader.ReadTilesets(map);

        var roots = new List<NodePlan>();
        // The context shares this very list, so roots added later are visible to path lookups.
        // MapObjects likewise has to exist before the first object is read.
        ctx.SceneRoots = roots;
        ctx.MapObjects = new Dictionary<int, NodePlan>();

        // Included templates are placed before the layers and so come first among the roots. Blank
        // entries are dropped: "Hud, , Camera" places two templates.
        if (props.TryGetValue("include", out var include))
        {
            if (include.Value.ValueKind != JsonValueKind.String) throw site.WithField("include").Fail("include is text: template names separated by commas");
            foreach (var raw in include.Value.GetString()!.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                var template = ctx.Library.TemplateForInstance(raw, site.WithField("include"));
                roots.Add(ctx.Library.Place(template, ctx));
            }
        }

        if (List(map, "layers", site) is { } layers)
        {
            var count = Math.Max(1, layers.GetArrayLength());
            var i = 0;
            // Progress counts top-level layers only; a group moves it once, after its children are
            // read.
            foreach (var layer in layers.EnumerateArray())
            {
                reader.ReadLayer(layer, null, roots, new Dictionary<string, TiledProperty>());
                progress?.Report(from + (to - from) * ++i / count);
            }
        }
        // An infinite map is as large as its chunks.
        if (infinite && reader.ChunkBounds is { } chunks) ctx.MapBounds = chunks;
        return roots;
    }

    // ---- map state -------------------------------------------------------------------------------

    private sealed class MapReader(ReadContext ctx, string mapPath, float ppu, int tileWidth, int tileHeight)
    {
        /// <summary>
        /// Sorted by firstGid at the end of ReadTilesets; Lookup depends on that order.
        /// </summary>
        private readonly List<(int firstGid, Tileset set)> _tilesets = new();
        private readonly string _mapDir = Path.GetDirectoryName(mapPath)!;
        /// <summary>
        /// Counts tile layers through the whole map, including hidden ones and those inside groups,
        /// and provides the default sorting order.
        /// </summary>
        private int _tileLayerIndex;
        /// <summary>
        /// Counts the cells that layers and chunks declare by width × height, empty ones included.
        /// </summary>
        private long _tiles;
        private int _objects;

        /// <summary>The world rectangle the chunks of an infinite map cover, if it has any.</summary>
        public Bounds? ChunkBounds { get; private set; }

        private Site MapSite => new(ctx.File, null, null);

        /// <summary>
        /// Flips y while scaling: at 32 pixels per unit, pixel (64, 96) becomes (2, -3). It checks
        /// no range; WorldAt does.
        /// </summary>
        private Vector2 World(double x, double y) => new((float)(x / ppu), (float)(-y / ppu));

        /// <summary>A position in world units that must lie inside the world's reach.</summary>
        private Vector2 WorldAt(double x, double y, Site site)
        {
            var w = World(x, y);
            // Both axes are tested after scaling, so the pixel distance allowed grows with
            // pixelsPerUnit.
            if (!(MathF.Abs(w.X) <= MaxWorld && MathF.Abs(w.Y) <= MaxWorld))
                throw site.Fail($"({x:g}, {y:g}) lies {Math.Max(Math.Abs(x), Math.Abs(y)) / ppu:g} units from the origin; a map stays within {MaxWorld:0}");
            return w;
        }

        /// <summary>
        /// Called before the data is decoded, so an oversized layer is refused by its declared size
        /// alone. The sum is a long, as width × height of two ints can exceed an int.
        /// </summary>
        private void CountTiles(long more, Site site)
        {
            _tiles += more;
            if (_tiles > MaxTiles) throw site.Fail($"the map holds more than {MaxTiles:N0} tiles; split it into several maps");
        }

        // ---- tilesets ----------------------------------------------------------------------------

        public void ReadTilesets(JsonElement map)
        {
            if (List(map, "tilesets", MapSite) is not { } sets) return;
            // Keyed by full path: a tileset file that the map lists twice is parsed once, and both
            // entries share it under their own firstGid.
            var external = new Dictionary<string, Tileset>(StringComparer.Ordinal);
            foreach (var ts in sets.EnumerateArray())
            {
                // Required for embedded and external tilesets alike; it is read from the map's
                // entry and not from the tileset file.
                var firstGid = Int(ts, "firstgid", MapSite.WithField("tilesets"));
                Tileset set;
                if (Str(ts, "source") is { } source)
                {
                    // The path is relative to the map's folder, while the images inside an
                    // external tileset are relative to that tileset's own folder.
                    var full = Path.GetFullPath(Path.Combine(_mapDir, source));
                    var rel = ctx.Library.Relative(full);
                    if (!external.TryGetValue(full, out set!))
                    {
                        if (Path.GetExtension(full) is ".tsx" or ".xml")
                            throw MapSite.WithField("tilesets").Fail($"tileset {rel} is saved as XML; save it as JSON (.tsj)");
                        if (!File.Exists(full)) throw MapSite.WithField("tilesets").Fail($"tileset file {rel} not found");
                        using var tsDoc = JsonContentReader.Parse(full, rel);
                        set = Tileset.Read(ctx, tsDoc.RootElement, Path.GetDirectoryName(full)!, new Site(rel, null, null));
                        external[full] = set;
                    }
                }
                else set = Tileset.Read(ctx, ts, _mapDir, MapSite.WithField($"tileset '{Str(ts, "name")}'"));
                _tilesets.Add((firstGid, set));
            }
            _tilesets.Sort((a, b) => a.firstGid.CompareTo(b.firstGid));
        }

        /// <summary>
        /// Splits a stored number into flags and id, then scans from the highest firstGid down.
        /// With tilesets starting at 1 and 101, id 105 is local tile 4 of the second and id 100 is
        /// local tile 99 of the first.
        /// </summary>
        private (Tile tile, uint flags) Lookup(uint raw, Site site)
        {
            var flags = raw & ~GidMask;
            var gid = (int)(raw & GidMask);
            if ((flags & FlipHex) != 0) throw site.Fail("hexagonal tile rotation is not supported");
            for (var i = _tilesets.Count - 1; i >= 0; i--)
            {
                var (first, set) = _tilesets[i];
                if (gid < first) continue;
                if (set.Tiles.TryGetValue(gid - first, out var tile)) return (tile, flags);
                // Only the first tileset whose range can hold the id is asked. If it lacks the
                // tile, an earlier one must not answer, because its local id would run into the
                // next tileset's numbers.
                break;
            }
            throw site.Fail($"tile {gid} is in no tileset of the map");
        }

        // ---- layers ------------------------------------------------------------------------------

        public void ReadLayer(JsonElement layer, NodePlan? parent, List<NodePlan> roots, Dictionary<string, TiledProperty> inherited)
        {
            var type = Str(layer, "type") ?? "";
            if (layer.ValueKind != JsonValueKind.Object) throw MapSite.WithField("layers").Fail($"a layer is an object, not {TypeWords.Show(layer)}");
            // A nameless layer gets its Tiled id as a name, for example "Layer 7", so that paths
            // and errors can still point at it.
            var name = Str(layer, "name") is { Length: > 0 } n ? n : $"Layer {Num(layer, "id", MapSite)}";
            var node = new NodePlan(name, ctx.File);
            if (parent is null) roots.Add(node);
            else parent.AddChild(node);
            var site = ctx.At(node);

            var own = ReadProperties(layer, site, "layer property");
            foreach (var key in own.Keys)
                if (!LayerProperties.Contains(key))
                    throw site.WithField(key).Fail($"unknown layer property '{key}' (layer properties: {string.Join(", ", LayerProperties)})");
            // Copied, so one layer's own properties do not leak to its siblings. Own values
            // replace inherited ones, and a group passes the merged set on to its children.
            var props = new Dictionary<string, TiledProperty>(inherited);
            foreach (var (k, v) in own) props[k] = v;

            // Missing offsets read as 0. The offset becomes the node's local position, so that of
            // a group also moves the layers inside it.
            var offset = WorldAt(Num(layer, "offsetx", site), Num(layer, "offsety", site), site.WithField("offsetx"));
            node.Position = new Vector3(offset, 0);
            // Called without a basis, as inheritance between layers has already happened in the
            // merged properties.
            var shape = ShapeSettings.From(ctx, props, site);
            node.Tag = shape.Tag ?? node.Tag;
            node.Layer = shape.Layer;
            // This comes from the custom property "active". Tiled's own "visible" is handled
            // separately, where tiles and objects are read.
            node.Active = Bool(props, "active", site) ?? true;

            switch (type)
            {
                case "group":
                    // A group without a "layers" list is just an empty node.
                    if (List(layer, "layers", site) is { } children)
                        foreach (var child in children.EnumerateArray()) ReadLayer(child, node, roots, props);
                    break;
                case "tilelayer":
                    ReadTileLayer(layer, node, props, shape, site);
                    break;
                case "objectgroup":
                    if (List(layer, "objects", site) is { } objects)
                        foreach (var o in objects.EnumerateArray())
                        {
                            // Counted before the object is read, so the limit stops the work at
                            // once.
                            if (++_objects > MaxObjects) throw site.Fail($"the map holds more than {MaxObjects:N0} objects; split it into several maps");
                            ReadObject(o, node, shape);
                        }
                    break;
                case "imagelayer":
                    throw site.Fail("image layers are not supported: place the picture with a tile object or the parallax components");
                default:
                    throw site.Fail($"unknown layer type '{type}'");
            }
        }

        /// <summary>
        /// Builds one sprite node per filled cell if the layer is visible, and colliders on the
        /// layer's node if it has collision. The two are independent: a hidden layer with collision
        /// still blocks.
        /// </summary>
        private void ReadTileLayer(JsonElement layer, NodePlan node, Dictionary<string, TiledProperty> props, ShapeSettings shape, Site site)
        {
            var cells = ReadCells(layer, site);
            // Hidden only when "visible" is literally false; a missing key means visible.
            var visible = !layer.TryGetProperty("visible", out var vis) || vis.ValueKind != JsonValueKind.False;
            var order = _tileLayerIndex++;
            // The first tile layer of the map defaults to -100, the second to -99 and so on, so
            // later layers draw above earlier ones. Hidden layers use up a number too, so hiding
            // one does not shift the rest.
            var sortingOrder = Int(props, "sortingOrder", site) ?? order - 100;
            var sortingLayer = Str(props, "sortingLayer", site);
            var color = LayerColor(layer, site);

            if (visible)
            {
                var members = EditorMember.Of(typeof(SpriteRenderer));
                foreach (var (col, row, raw) in cells)
                {
                    var cellSite = site.WithField($"tile {col},{row}");
                    var (tile, flags) = Lookup(raw, cellSite);
                    var tileNode = new NodePlan($"Tile {col},{row}", ctx.File);
                    // Tiled anchors a tile's image at the bottom-left of its cell.
                    var cx = col * tileWidth + tile.Set.OffsetX + tile.Width / 2.0;
                    // Working from the cell's bottom edge lets a tall image rise out of its cell.
                    // In 32-pixel cells, a 32 × 64 image at column 2, row 3 is centred on pixel
                    // (80, 96) and spans y from 64 to 128, the cell's bottom edge.
                    var cy = (row + 1) * tileHeight + tile.Set.OffsetY - tile.Height / 2.0;
                    // Eight combinations of flips reduce to a rotation and one horizontal mirror,
                    // so FlipY is not needed here.
                    var (rotation, flipX) = Orientation(flags);
                    tileNode.Position = new Vector3(World(cx, cy), 0);
                    tileNode.Rotation = MathUtil.Euler(0, 0, rotation);
                    var sr = new ComponentPlan(typeof(SpriteRenderer), tileNode);
                    sr.Assign(members["Sprite"], new ConstValue(tile.Sprite));
                    sr.Assign(members["Size"], new ConstValue(new Vector2(tile.Width / ppu, tile.Height / ppu)));
                    sr.Assign(members["SortingOrder"], new ConstValue(sortingOrder));
                    // Optional members are assigned only when they differ from the plain case;
                    // otherwise the component keeps its own default.
                    if (sortingLayer is not null) sr.Assign(members["SortingLayer"], new ConstValue(sortingLayer));
                    if (flipX) sr.Assign(members["FlipX"], new ConstValue(true));
                    if (color != Color.White) sr.Assign(members["Color"], new ConstValue(color));
                    tileNode.Components.Add(sr);
                    node.AddChild(tileNode);
                    ctx.Sprites.Add(tile.Sprite);
                }
            }
            else
            {
                // Called only for its checks: an unknown tile number in a hidden layer fails just
                // as it would in a visible one.
                foreach (var (col, row, raw) in cells) Lookup(raw, site.WithField($"tile {col},{row}"));
            }

            if (shape.Collision)
            {
                var members = EditorMember.Of(typeof(BoxCollider));
                // The boxes follow the cell grid, not the images, so a tile taller than its cell
                // collides only within the cell.
                foreach (var r in MergeCells(cells.Select(c => (c.col, c.row))))
                {
                    var box = new ComponentPlan(typeof(BoxCollider), node);
                    var w = r.Width * tileWidth;
                    var h = r.Height * tileHeight;
                    // A run of 4 cells from column 2 in row 3, with 32-pixel cells at 32 pixels
                    // per unit, is 128 × 32 pixels. Its centre is pixel (128, 112), so the offset
                    // is (4, -3.5) and the size (4, 1).
                    var centre = World(r.Col * tileWidth + w / 2.0, r.Row * tileHeight + h / 2.0);
                    box.Assign(members["Size"], new ConstValue(new Vector2(w / ppu, h / ppu)));
                    box.Assign(members["Offset"], new ConstValue(centre));
                    if (shape.Trigger) box.Assign(members["IsTrigger"], new ConstValue(true));
                    node.Components.Add(box);
                }
            }
        }

        /// <summary>
        /// Returns the filled cells with their column, row and raw number, flags included; 0 means
        /// an empty cell and is left out. Layers of infinite maps come in chunks, others as a
        /// single block.
        /// </summary>
        private List<(int col, int row, uint raw)> ReadCells(JsonElement layer, Site site)
        {
            var cells = new List<(int, int, uint)>();
            var encoding = Str(layer, "encoding") ?? "csv";
            var compression = Str(layer, "compression") ?? "";
            if (List(layer, "chunks", site) is { } chunks)
            {
                var i = 0;
                foreach (var chunk in chunks.EnumerateArray())
                {
                    var at = site.WithField($"chunks[{i++}]");
                    if (chunk.ValueKind != JsonValueKind.Object) throw at.Fail($"a chunk is an object, not {TypeWords.Show(chunk)}");
                    // The chunk's origin is counted in tiles and may be negative.
                    int cx = Int(chunk, "x", at), cy = Int(chunk, "y", at);
                    int w = Positive(chunk, "width", at, int.MaxValue), h = Positive(chunk, "height", at, int.MaxValue);
                    CountTiles((long)w * h, at);
                    // The corners swap in y: the chunk's bottom edge in pixels, cy + h, is the
                    // lowest y in the world. A 16 × 16 chunk at (-16, 0), with one unit per tile,
                    // spans (-16, -16) to (0, 0).
                    var min = WorldAt((double)cx * tileWidth, ((double)cy + h) * tileHeight, at);
                    var max = WorldAt(((double)cx + w) * tileWidth, (double)cy * tileHeight, at);
                    var bounds = Bounds.FromMinMax(min, max);
                    // Grows over the chunks of the tile layers read so far; Read takes the result
                    // once the last layer is done.
                    ChunkBounds = ChunkBounds is { } b ? Bounds.FromMinMax(Vector2.Min(b.Min, bounds.Min), Vector2.Max(b.Max, bounds.Max)) : bounds;
                    if (!chunk.TryGetProperty("data", out var chunkData)) throw at.WithField("data").Fail("the chunk has no tile data");
                    var data = Decode(chunkData, encoding, compression, (long)w * h, at.WithField("data"));
                    // Data runs row by row: in a chunk 16 wide at (-16, 0), index 18 is column
                    // -14, row 1.
                    for (var k = 0; k < data.Length; k++)
                        if (data[k] != 0) cells.Add((cx + k % w, cy + k / w, data[k]));
                }
                return cells;
            }
            int width = Positive(layer, "width", site, int.MaxValue), height = Positive(layer, "height", site, int.MaxValue);
            CountTiles((long)width * height, site);
            // A finite layer without data is treated as empty, unlike a chunk, where missing data
            // is an error.
            if (!layer.TryGetProperty("data", out var dataEl)) return cells;
            var values = Decode(dataEl, encoding, compression, (long)width * height, site.WithField("data"));
            for (var i = 0; i < values.Length; i++)
                if (values[i] != 0) cells.Add((i % width, i / width, values[i]));
            return cells;
        }

        /// <summary>The tile ids of a layer or chunk: exactly <paramref name="expected"/> of them (width × height).</summary>
        private static uint[] Decode(JsonElement data, string encoding, string compression, long expected, Site site)
        {
            // The length is checked again here because base64 data shows its tile count only after
            // decoding. The callers index by width and height and rely on an exact match.
            var result = DecodeAny(data, encoding, compression, expected, site);
            if (result.Length != expected)
                throw site.Fail($"the tile data holds {result.Length} tiles; width × height is {expected}");
            return result;
        }

        private static uint[] DecodeAny(JsonElement data, string encoding, string compression, long expected, Site site)
        {
            // A JSON array is read as plain numbers whatever the encoding says; a string must be
            // base64.
            if (data.ValueKind == JsonValueKind.Array)
            {
                if (data.GetArrayLength() != expected)
                    throw site.Fail($"the tile data holds {data.GetArrayLength()} tiles; width × height is {expected}");
                // Read as unsigned because the flip flags use the top bit: 0x80000005 is
                // 2147483653, too large for an int.
                return data.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.Number && e.TryGetUInt32(out var v) ? v : throw site.Fail($"tile data holds {TypeWords.Show(e)}, not a tile id")).ToArray();
            }
            if (encoding != "base64" || data.ValueKind != JsonValueKind.String) throw site.Fail($"tile data in '{encoding}' cannot be read");
            byte[] bytes;
            try
            {
                bytes = Convert.FromBase64String(data.GetString()!);
                // Each tile takes 4 bytes, so expected * 4 is the unpacked size allowed.
                // Uncompressed data needs no such limit, as it cannot be longer than its text.
                bytes = compression switch
                {
                    "" => bytes,
                    "zlib" => Inflate(new ZLibStream(new MemoryStream(bytes), CompressionMode.Decompress), expected * 4, site),
                    "gzip" => Inflate(new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress), expected * 4, site),
                    _ => throw site.Fail($"tile data compressed with '{compression}' cannot be read (use CSV, or base64 uncompressed, zlib or gzip)"),
                };
            }
            catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
            {
                // Bad base64 text raises FormatException; the other types caught here come from
                // the decompression streams.
                throw site.Fail(e is FormatException ? "tile data is damaged: it is not base64 text" : "tile data is damaged: it does not decompress");
            }
            if (bytes.Length % 4 != 0) throw site.Fail("tile data is damaged: its length is not a multiple of 4");
            var result = new uint[bytes.Length / 4];
            // Each number is stored low byte first, independent of the machine: the bytes 05 00 00
            // 80 give 0x80000005, tile 5 mirrored.
            for (var i = 0; i < result.Length; i++) result[i] = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i * 4));
            return result;
        }

        // Reads at most one byte past what the layer needs: a small file cannot unpack into gigabytes.
        private static byte[] Inflate(Stream s, long needed, Site site)
        {
            using (s)
            {
                using var o = new MemoryStream();
                var buffer = new byte[81920];
                int n;
                // The size is tested after each write, so the copy can pass the limit by up to one
                // buffer of 81,920 bytes before it stops. Data that is too short is not noticed
                // here but in Decode.
                while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
                {
                    o.Write(buffer, 0, n);
                    if (o.Length > needed) throw site.Fail($"the tile data unpacks to more than the {needed / 4} tiles of width × height");
                }
                return o.ToArray();
            }
        }

        private static Color LayerColor(JsonElement layer, Site site)
        {
            var c = Color.White;
            if (Str(layer, "tintcolor") is { Length: > 0 } tint) c = TiledColor(tint, site.WithField("tintcolor"));
            // Checks for the key first because Num gives 0 for a missing number, which would make
            // the layer fully transparent. Opacity multiplies the tint's alpha: half opacity over
            // alpha 0.5 leaves 0.25.
            if (layer.TryGetProperty("opacity", out _)) c.A *= (float)Math.Clamp(Num(layer, "opacity", site), 0, 1);
            return c;
        }

        // ---- objects -----------------------------------------------------------------------------

        private void ReadObject(JsonElement o, NodePlan layerNode, ShapeSettings layerShape)
        {
            var layerSite = ctx.At(layerNode);
            if (o.ValueKind != JsonValueKind.Object) throw layerSite.WithField("objects").Fail($"a map object is an object, not {TypeWords.Show(o)}");
            var id = Int(o, "id", layerSite.WithField("objects"));
            var name = Str(o, "name") ?? "";
            var placeholder = name.Length > 0 ? name : $"Object {id}";
            // No node exists yet, so the path for errors is put together by hand. The id is added
            // because several objects may share a name.
            var site = layerSite with { ObjectPath = $"{layerNode.Path}/{placeholder} (id {id})" };
            if (o.TryGetProperty("template", out _))
                throw site.Fail("Tiled object templates (.tx) are not read: set the object's class to a game template instead");
            if (o.TryGetProperty("text", out _)) throw site.Fail("text objects are not supported: use a template with a text label");

            double x = Num(o, "x", site), y = Num(o, "y", site), w = Num(o, "width", site), h = Num(o, "height", site), rot = Num(o, "rotation", site);
            // Tiled marks the other shapes with a key of their own and leaves rectangles unmarked,
            // so a rectangle is what remains.
            var kind = o.TryGetProperty("gid", out _) ? Kind.Tile
                : IsTrue(o, "point") ? Kind.Point
                : IsTrue(o, "ellipse") ? Kind.Ellipse
                : o.TryGetProperty("polygon", out _) ? Kind.Polygon
                : o.TryGetProperty("polyline", out _) ? Kind.Polyline
                : Kind.Rectangle;

            Tile? tile = null;
            uint flags = 0;
            if (kind == Kind.Tile)
            {
                var gid = o.GetProperty("gid");
                // Unsigned for the same reason as in tile layers: the top bits hold the flips.
                if (gid.ValueKind != JsonValueKind.Number || !gid.TryGetUInt32(out var raw)) throw site.WithField("gid").Fail("'gid' is a tile id (a whole number)");
                (tile, flags) = Lookup(raw, site.WithField("gid"));
            }
            // The first text that is not empty wins: the object's "class", its "type", then the
            // class of the tile it shows. A tile can thus carry the template for the objects made
            // from it.
            var cls = Str(o, "class") is { Length: > 0 } c1 ? c1 : Str(o, "type") is { Length: > 0 } c2 ? c2 : tile?.Class ?? "";

            // Where the object's centre is: Tiled anchors rectangles and ellipses top-left, tiles bottom-left,
            // and rotates about that anchor (clockwise, y down).
            var (ox, oy) = kind switch
            {
                Kind.Rectangle or Kind.Ellipse => (w / 2, h / 2),
                Kind.Tile => (w / 2, -h / 2),
                _ => (0.0, 0.0),
            };
            // A size of 0 × 0 passes only if the object has neither a width nor a height key; it
            // then acts as a point and keeps the template's size. Without a class the size matters
            // only for a collider, which checks it itself.
            if (kind is Kind.Rectangle or Kind.Ellipse && cls.Length > 0 && (w <= 0 || h <= 0) && (w != 0 || h != 0 || !IsSizeless(o)))
                throw site.WithField(w <= 0 ? "width" : "height").Fail($"the {(kind == Kind.Ellipse ? "ellipse" : "rectangle")} is {w:g} × {h:g}; give it a width and a height above 0, or make it a point to keep the template's size");
            if (kind == Kind.Tile && (w < 0 || h < 0)) throw site.WithField(w < 0 ? "width" : "height").Fail($"the tile object is {w:g} × {h:g}; sizes are 0 (the tile's own) or above");
            var rad = rot * Math.PI / 180;
            // Turns the offset from anchor to centre about the anchor. A 64 × 32 rectangle at
            // (100, 50) turned by 90 degrees has the offset (32, 16), which becomes (-16, 32), so
            // its centre is (84, 82).
            var cx = x + ox * Math.Cos(rad) - oy * Math.Sin(rad);
            var cy = y + ox * Math.Sin(rad) + oy * Math.Cos(rad);
            var position = WorldAt(cx, cy, site.WithField("x"));
            // Negated because Tiled turns clockwise with y down, while the world counts
            // counter-clockwise with y up.
            var turn = MathUtil.Euler(0, 0, (float)-rot);
            var props = ReadProperties(o, site, "property");
            var visible = !o.TryGetProperty("visible", out var vis) || vis.ValueKind != JsonValueKind.False;

            NodePlan node;
            if (cls.Length > 0)
            {
                var template = ctx.Library.TemplateForInstance(cls, site.WithField("class"));
                node = ctx.Library.Place(template, ctx);
                if (name.Length > 0) node.Name = name;
                layerNode.AddChild(node);
                // Only x and y come from the map; the template's own z is kept.
                node.Position = new Vector3(position, node.Position.Z);
                // The map's turn is added to the template's rotation and does not replace it.
                node.Rotation = turn * node.Rotation;
                // Can only switch the object off: a template that is inactive by itself stays so
                // even if the map object is visible.
                if (!visible) node.Active = false;
                site = ctx.At(node);
                // Remembers which members the custom properties set, so that the object's shape
                // does not overwrite them afterwards.
                var explicitly = new HashSet<(ComponentPlan, string)>();
                foreach (var (key, prop) in props)
                {
                    var s = site.WithField(key);
                    var (comp, member) = Overrides.Resolve(node, key, s);
                    comp.Assign(member, PropertyValue(prop, member.Type, s));
                    explicitly.Add((comp, member.Name));
                }
                ApplyShapeToTemplate(node, kind, w, h, tile, flags, explicitly);
            }
            else
            {
                node = new NodePlan(placeholder, ctx.File);
                layerNode.AddChild(node);
                node.Position = new Vector3(position, 0);
                node.Rotation = turn;
                node.Active = visible;
                site = ctx.At(node);
                var shape = layerShape;
                // Only the settings that ShapeSettings uses for an object make sense without a
                // template.
                foreach (var key in props.Keys)
                    if (key is not ("tag" or "physicsLayer" or "trigger" or "collision"))
                        throw site.WithField(key).Fail($"the object has no class, so property '{key}' would change nothing; set its class to a template name");
                if (props.Count > 0)
                {
                    var merged = new Dictionary<string, TiledProperty>(props);
                    // The layer's settings serve as the basis, so the object changes just what it
                    // names itself.
                    shape = ShapeSettings.From(ctx, merged, site, layerShape);
                }
                if (shape.Tag is not null) node.Tag = shape.Tag;
                node.Layer = shape.Layer;
                // Takes the layer's settings for sorting, since a plain object cannot carry
                // sorting properties of its own.
                if (kind == Kind.Tile) AddTileSprite(node, tile!, flags, w, h, layerShape);
                if (shape.Collision) AddShapeCollider(node, o, kind, w, h, shape.Trigger, site);
            }

            // The map object's id keeps its random draws when objects are added or renamed around it.
            node.StableName = $"#{id}";
            // Ids are unique across the whole map, not per layer, because references look them up
            // in this one dictionary.
            if (!ctx.MapObjects!.TryAdd(id, node)) throw site.Fail($"two map objects have id {id}");
        }

        private void ApplyShapeToTemplate(NodePlan node, Kind kind, double w, double h, Tile? tile, uint flags, HashSet<(ComponentPlan, string)> explicitly)
        {
            // Sets the member on the first component of the type. It does nothing if the template
            // has no such component or a custom property has already set that member.
            void Set(Type type, string member, object value)
            {
                var comp = node.Components.FirstOrDefault(c => type.IsAssignableFrom(c.Type));
                if (comp is null || explicitly.Contains((comp, member))) return;
                // Members are looked up on the component's actual type, which may derive from the
                // one asked for.
                comp.Assign(EditorMember.Of(comp.Type)[member], new ConstValue(value));
            }

            // A point, or an object without a size, leaves the template's sizes as they are.
            if (kind is Kind.Rectangle or Kind.Ellipse or Kind.Tile && w > 0 && h > 0)
            {
                var size = new Vector2((float)(w / ppu), (float)(h / ppu));
                Set(typeof(BoxCollider), "Size", size);
                Set(typeof(SpriteRenderer), "Size", size);
            }
            if (tile is not null)
            {
                Set(typeof(SpriteRenderer), "Sprite", tile.Sprite);
                ctx.Sprites.Add(tile.Sprite);
                // Flips are only switched on; an unmirrored tile keeps whatever the template says.
                if ((flags & FlipH) != 0) Set(typeof(SpriteRenderer), "FlipX", true);
                if ((flags & FlipV) != 0) Set(typeof(SpriteRenderer), "FlipY", true);
            }
        }

        private void AddTileSprite(NodePlan node, Tile tile, uint flags, double w, double h, ShapeSettings layer)
        {
            var members = EditorMember.Of(typeof(SpriteRenderer));
            var sr = new ComponentPlan(typeof(SpriteRenderer), node);
            sr.Assign(members["Sprite"], new ConstValue(tile.Sprite));
            // A tile object without a full size falls back to the size of its image.
            var size = w > 0 && h > 0 ? new Vector2((float)(w / ppu), (float)(h / ppu)) : new Vector2(tile.Width / ppu, tile.Height / ppu);
            sr.Assign(members["Size"], new ConstValue(size));
            if ((flags & FlipH) != 0) sr.Assign(members["FlipX"], new ConstValue(true));
            if ((flags & FlipV) != 0) sr.Assign(members["FlipY"], new ConstValue(true));
            if (layer.SortingLayer is not null) sr.Assign(members["SortingLayer"], new ConstValue(layer.SortingLayer));
            if (layer.SortingOrder is { } so) sr.Assign(members["SortingOrder"], new ConstValue(so));
            node.Components.Add(sr);
            ctx.Sprites.Add(tile.Sprite);
        }

        /// <summary>
        /// Adds the collider that fits the object's shape. Size and points are relative to the
        /// node, which already has the position and the rotation.
        /// </summary>
        private void AddShapeCollider(NodePlan node, JsonElement o, Kind kind, double w, double h, bool trigger, Site site)
        {
            ComponentPlan comp;
            switch (kind)
            {
                case Kind.Rectangle or Kind.Tile:
                    if (w <= 0 || h <= 0) throw site.Fail("a collision rectangle needs a width and a height");
                    comp = new ComponentPlan(typeof(BoxCollider), node);
                    comp.Assign(EditorMember.Of(typeof(BoxCollider))["Size"], new ConstValue(new Vector2((float)(w / ppu), (float)(h / ppu))));
                    break;
                case Kind.Ellipse:
                    if (w <= 0 || h <= 0) throw site.Fail("a collision ellipse needs a width and a height");
                    comp = new ComponentPlan(typeof(CircleCollider), node);
                    // An ellipse becomes a circle around its longer side: 64 × 32 pixels at 32
                    // pixels per unit give a radius of 1.
                    comp.Assign(EditorMember.Of(typeof(CircleCollider))["Radius"], new ConstValue((float)(Math.Max(w, h) / 2 / ppu)));
                    break;
                case Kind.Polygon or Kind.Polyline:
                    {
                        var key = kind == Kind.Polygon ? "polygon" : "polyline";
                        var list = List(o, key, site) ?? throw site.WithField(key).Fail($"'{key}' is a list of points");
                        // Points are pixels relative to the object, so only scale and y direction
                        // change. The list is built at once, which runs the check on each point
                        // here.
                        var points = list.EnumerateArray().Select(p => p.ValueKind == JsonValueKind.Object
                            ? WorldAt(Num(p, "x", site.WithField(key)), Num(p, "y", site.WithField(key)), site.WithField(key))
                            : throw site.WithField(key).Fail($"a point is {{\"x\": ..., \"y\": ...}}, not {TypeWords.Show(p)}")).ToList();
                        if (points.Count < 2) throw site.Fail($"a collision {key} needs at least two points");
                        // Repeating the first point closes the outline; a polyline stays open.
                        if (kind == Kind.Polygon) points.Add(points[0]);
                        comp = new ComponentPlan(typeof(EdgeCollider), node);
                        comp.Assign(EditorMember.Of(typeof(EdgeCollider))["Points"], new ConstValue(points.ToArray()));
                        break;
                    }
                default:
                    return; // a point has no shape
            }
            if (trigger) comp.Assign(EditorMember.Of(comp.Type)["IsTrigger"], new ConstValue(true));
            node.Components.Add(comp);
        }

        // ---- property values ---------------------------------------------------------------------

        private IValue PropertyValue(TiledProperty prop, Type type, Site site)
        {
            switch (prop.Type)
            {
                case "object":
                    {
                        if (!ReferenceValue.IsReferenceType(type))
                            throw site.Fail($"an object property points at a map object; this field holds {TypeWords.Describe(type)}");
                        if (!prop.Value.TryGetInt32(out var id)) throw site.Fail("the object property holds no object id");
                        // Tiled writes id 0 for an object property that points at nothing.
                        if (id == 0) return new ConstValue(null);
                        var r = new ReferenceValue(type);
                        // The target may lie in a layer that is not read yet, so only its id is
                        // noted here; ResolveAll binds it later.
                        ctx.AddMapReference(r, id, site);
                        return r;
                    }
                case "color":
                    {
                        var text = prop.Value.GetString() ?? "";
                        if (text.Length == 0) throw site.Fail("the colour property is empty");
                        var c = TiledColor(text, site);
                        // Tiled puts alpha first and ValueReader gets it last: "#80ff0000" arrives
                        // as "#ff000080".
                        var hex = $"#{(int)Math.Round(c.R * 255):x2}{(int)Math.Round(c.G * 255):x2}{(int)Math.Round(c.B * 255):x2}{(int)Math.Round(c.A * 255):x2}";
                        return ValueReader.Read(ctx, JsonSerializer.SerializeToElement(hex), type, site);
                    }
                case "file":
                    {
                        var text = prop.Value.GetString() ?? "";
                        // A sprite file is given relative to the map and becomes an art name such
                        // as "tiles/grass"; for other types the text is passed on as it stands.
                        if (type == typeof(Sprite) && text.Length > 0)
                        {
                            var full = Path.GetFullPath(Path.Combine(_mapDir, text));
                            var art = Tileset.ArtName(ctx, full, site);
                            return ValueReader.Read(ctx, JsonSerializer.SerializeToElement(art), type, site);
                        }
                        return ValueReader.Read(ctx, prop.Value, type, site);
                    }
                case "string" when type != typeof(string) && prop.Value.ValueKind == JsonValueKind.String:
                    {
                        // Tiled has no vectors or lists: a text property may hold JSON ("[1, 2]", "{...}").
                        var text = prop.Value.GetString()!;
                        // For an int field the text "5" is read as the number 5. Text that is not
                        // JSON, such as a bare word, goes to ValueReader as a plain string
                        // instead.
                        try
                        {
                            using var parsed = JsonDocument.Parse(text, JsonContentReader.Options);
                            return ValueReader.Read(ctx, parsed.RootElement.Clone(), type, site);
                        }
                        catch (JsonException)
                        {
                            return ValueReader.Read(ctx, prop.Value, type, site);
                        }
                    }
                default:
                    return ValueReader.Read(ctx, prop.Value, type, site);
            }
        }
    }

    private enum Kind { Rectangle, Point, Ellipse, Polygon, Polyline, Tile }

    /// <summary>
    /// The rotation (degrees, counter-clockwise) and horizontal mirror that show a tile the way Tiled's flip flags do.
    /// Tiled flips the anti-diagonal first, then horizontally, then vertically (in y-down pixels).
    /// </summary>
    internal static (float rotation, bool flipX) Orientation(uint flags)
    {
        // Columns are where the x and y axes of the tile end up, in y-down coordinates.
        float a = 1, b = 0, c = 0, d = 1; // [[a, b], [c, d]]
        // Swaps the two axes, which mirrors the tile along its diagonal. The order matters: with
        // diagonal and horizontal both set, swapping first gives a quarter turn clockwise,
        // returned as -90 without a mirror.
        if ((flags & FlipD) != 0) (a, b, c, d) = (0, 1, 1, 0);
        if ((flags & FlipH) != 0) (a, b) = (-a, -b);
        if ((flags & FlipV) != 0) (c, d) = (-c, -d);
        // To y-up: conjugate with diag(1, -1).
        (b, c) = (-b, -c);
        // The determinant is negative when an odd number of flips is set. Such a tile is mirrored
        // and cannot be shown by rotation alone.
        var det = a * d - b * c;
        var flip = det < 0;
        if (flip) (a, c) = (-a, -c); // M = R * diag(-1, 1)  =>  R = M * diag(-1, 1)
        // The matrix holds only 0 and ±1, so the angle is a quarter turn; rounding removes the
        // float error.
        var angle = MathF.Round(MathF.Atan2(c, a) * 180f / MathF.PI);
        // A vertical flip alone ends in Atan2(-0, -1), which is -180. It is returned as 180 so
        // that a half turn has one value.
        return (angle == -180f ? 180f : angle, flip);
    }

    // ---- tilesets --------------------------------------------------------------------------------

    private sealed class Tileset
    {
        /// <summary>
        /// Keyed by the tile's id within the set, which is the map's number minus firstGid.
        /// </summary>
        public readonly Dictionary<int, Tile> Tiles = new();
        /// <summary>
        /// In pixels with y down, added to a tile's position before it is converted to world units.
        /// </summary>
        public int OffsetX, OffsetY;

        public static Tileset Read(ReadContext ctx, JsonElement ts, string baseDir, Site site)
        {
            var name = Str(ts, "name") ?? "?";
            if (Str(ts, "image") is { Length: > 0 })
                throw site.Fail($"tileset '{name}' draws its tiles from one picture; make it a collection of images (SVG files under art/)");
            var set = new Tileset();
            if (ts.TryGetProperty("tileoffset", out var off))
            {
                if (off.ValueKind != JsonValueKind.Object) throw site.WithField("tileoffset").Fail("'tileoffset' is {\"x\": ..., \"y\": ...}");
                // Fractions are cut off toward zero.
                set.OffsetX = (int)Num(off, "x", site.WithField("tileoffset"));
                set.OffsetY = (int)Num(off, "y", site.WithField("tileoffset"));
            }
            if (List(ts, "tiles", site) is not { } tiles) return set;
            foreach (var t in tiles.EnumerateArray())
            {
                if (t.ValueKind != JsonValueKind.Object) throw site.WithField("tiles").Fail($"a tile is an object, not {TypeWords.Show(t)}");
                var id = Int(t, "id", site.WithField("tiles"));
                var image = Str(t, "image");
                if (image is null) throw site.Fail($"tile {id} of tileset '{name}' has no image");
                // baseDir is the tileset file's folder, or the map's folder for an embedded
                // tileset.
                var full = Path.GetFullPath(Path.Combine(baseDir, image));
                var artName = ArtName(ctx, full, site.WithField($"tile {id}"));
                // The art is checked before the sprite is fetched, so a bad image is reported with
                // the tile's id.
                ctx.Library.CheckArt(artName, site.WithField($"tile {id}"));
                var sprite = SpriteLibrary.Get(artName);
                var cls = Str(t, "class") is { Length: > 0 } c1 ? c1 : Str(t, "type") is { Length: > 0 } c2 ? c2 : null;
                var tileSite = site.WithField($"tile {id}");
                // The size comes from the tileset, not from the picture, and must be given. If an
                // id is listed twice, the later entry replaces the earlier one.
                set.Tiles[id] = new Tile(set, sprite, Positive(t, "imagewidth", tileSite, MaxTileSize), Positive(t, "imageheight", tileSite, MaxTileSize), cls);
            }
            return set;
        }

        /// <summary>"…/content/art/tiles/grass.svg" → "tiles/grass".</summary>
        public static string ArtName(ReadContext ctx, string fullPath, Site site)
        {
            // The closing separator matters: without it a sibling folder such as "art2" would pass
            // the prefix test.
            var art = Path.Combine(ctx.Library.Root, "art") + Path.DirectorySeparatorChar;
            if (!fullPath.StartsWith(art, StringComparison.Ordinal) || !fullPath.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
                throw site.Fail($"'{ctx.Library.Relative(fullPath)}' is not an SVG file under art/");
            // Cuts the folder in front and the four characters of ".svg", then uses forward
            // slashes so that names agree across platforms.
            return fullPath[art.Length..^4].Replace('\\', '/');
        }
    }

    /// <summary>
    /// Width and Height are the image's size in pixels and may differ from the map's cell size.
    /// </summary>
    private sealed record Tile(Tileset Set, Sprite Sprite, int Width, int Height, string? Class);

    // ---- layer settings --------------------------------------------------------------------------

    private sealed class ShapeSettings
    {
        public bool Collision;
        public bool Trigger;
        public string? Tag;
        /// <summary>
        /// The physics layer as an index, not a name; 0 unless something sets it.
        /// </summary>
        public int Layer;
        public string? SortingLayer;
        /// <summary>
        /// Null means not given, which lets a tile layer choose by its position while objects leave
        /// the component's default.
        /// </summary>
        public int? SortingOrder;

        /// <summary>
        /// Reads the settings from props and falls back to basis for what they leave out. An
        /// explicit false wins over a basis of true, because only a missing property yields null.
        /// </summary>
        public static ShapeSettings From(ReadContext ctx, Dictionary<string, TiledProperty> props, Site site, ShapeSettings? basis = null)
        {
            var s = new ShapeSettings
            {
                Collision = Bool(props, "collision", site) ?? basis?.Collision ?? false,
                Trigger = Bool(props, "trigger", site) ?? basis?.Trigger ?? false,
                Tag = basis?.Tag,
                Layer = basis?.Layer ?? 0,
                SortingLayer = Str(props, "sortingLayer", site) ?? basis?.SortingLayer,
                SortingOrder = Int(props, "sortingOrder", site) ?? basis?.SortingOrder,
            };
            if (Str(props, "tag", site) is { } tag) s.Tag = ctx.Library.CheckTag(tag, site.WithField("tag"));
            // Without a physicsLayer, a colliding layer goes to "Ground" if the project has such a
            // layer. With a basis this does not happen: an object that turns collision on by
            // itself keeps its layer's index.
            if (Str(props, "physicsLayer", site) is { } layer) s.Layer = ctx.Library.LayerIndex(layer, site.WithField("physicsLayer"));
            else if (s.Collision && basis is null && Layers.TryIndexOf("Ground") is var g and >= 0) s.Layer = g;
            return s;
        }
    }

    // ---- greedy rectangles -----------------------------------------------------------------------

    internal readonly record struct CellRect(int Col, int Row, int Width, int Height);

    /// <summary>Covers the cells with few rectangles: grow each right as far as it goes, then down while whole rows fit.</summary>
    internal static List<CellRect> MergeCells(IEnumerable<(int col, int row)> cells)
    {
        // As a set it drops repeated cells and makes the neighbour tests below cheap.
        var solid = new HashSet<(int, int)>(cells);
        var used = new HashSet<(int, int)>();
        var result = new List<CellRect>();
        // Going by row, then column, means that each new rectangle starts at the topmost, leftmost
        // cell still uncovered, and that equal input gives equal output.
        foreach (var (col, row) in solid.OrderBy(c => c.Item2).ThenBy(c => c.Item1))
        {
            if (used.Contains((col, row))) continue;
            var w = 1;
            while (solid.Contains((col + w, row)) && !used.Contains((col + w, row))) w++;
            var h = 1;
            while (true)
            {
                var r = row + h;
                var fits = true;
                // A row joins only if it is filled over the full width. For cells 0 to 2 in row 0
                // and 0 to 1 in row 1, column 2 fails in row 1, so the result is a 3 × 1 and a 2 ×
                // 1 box.
                for (var c = col; c < col + w && fits; c++) fits = solid.Contains((c, r)) && !used.Contains((c, r));
                if (!fits) break;
                h++;
            }
            // Marking the cells keeps the rectangles from overlapping and lets the outer loop skip
            // them.
            for (var r = row; r < row + h; r++)
                for (var c = col; c < col + w; c++)
                    used.Add((c, r));
            result.Add(new CellRect(col, row, w, h));
        }
        return result;
    }

    // ---- JSON helpers ----------------------------------------------------------------------------

    internal readonly record struct TiledProperty(string Type, JsonElement Value);

    /// <summary>
    /// Gives an empty dictionary if the owner has no properties. A name listed twice keeps its last
    /// value, and a property without a type counts as a string.
    /// </summary>
    private static Dictionary<string, TiledProperty> ReadProperties(JsonElement owner, Site site, string what)
    {
        var result = new Dictionary<string, TiledProperty>(StringComparer.Ordinal);
        if (List(owner, "properties", site) is not { } props) return result;
        foreach (var p in props.EnumerateArray())
        {
            if (p.ValueKind != JsonValueKind.Object) throw site.WithField("properties").Fail($"a {what} is {{\"name\": ..., \"type\": ..., \"value\": ...}}, not {TypeWords.Show(p)}");
            var name = Str(p, "name") ?? throw site.Fail($"a {what} has no name");
            var type = Str(p, "type") ?? "string";
            if (!p.TryGetProperty("value", out var value)) throw site.WithField(name).Fail($"{what} '{name}' has no value");
            // Cloned so that the value does not depend on the lifetime of the parsed document.
            result[name] = new TiledProperty(type, value.Clone());
        }
        return result;
    }

    /// <summary>
    /// Null means the property is absent, so callers can chain a fallback with ??; a value of the
    /// wrong kind throws instead. Int and Str below work the same way.
    /// </summary>
    private static bool? Bool(Dictionary<string, TiledProperty> props, string name, Site site)
    {
        if (!props.TryGetValue(name, out var p)) return null;
        return p.Value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw site.WithField(name).Fail($"'{name}' is a bool property"),
        };
    }

    private static int? Int(Dictionary<string, TiledProperty> props, string name, Site site)
    {
        if (!props.TryGetValue(name, out var p)) return null;
        return p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v) ? v : throw site.WithField(name).Fail($"'{name}' is an int property");
    }

    private static string? Str(Dictionary<string, TiledProperty> props, string name, Site site)
    {
        if (!props.TryGetValue(name, out var p)) return null;
        return p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw site.WithField(name).Fail($"'{name}' is a string property");
    }

    /// <summary>
    /// Gives null both for a missing field and for one that is not a string, so a caller cannot
    /// tell the two apart.
    /// </summary>
    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>A number the file may leave out (0 then); present, it must be a number within the map's reach.</summary>
    private static double Num(JsonElement e, string name, Site site)
    {
        if (!e.TryGetProperty(name, out var v)) return 0;
        // The test for finite numbers catches literals such as 1e999, which are valid JSON but too
        // large for a double.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
            throw site.WithField(name).Fail($"'{name}' is a number, not {TypeWords.Show(v)}");
        if (Math.Abs(d) > MaxNumber) throw site.WithField(name).Fail($"'{name}' is {d:g}; numbers in a map stay within ±{MaxNumber:g}");
        return d;
    }

    /// <summary>
    /// Unlike Num, it has no default: a missing field is an error. Fractions such as 1.5 and
    /// numbers beyond an int are refused too.
    /// </summary>
    private static int Int(JsonElement e, string name, Site site)
    {
        if (!e.TryGetProperty(name, out var v)) throw site.WithField(name).Fail($"the whole number '{name}' is missing");
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)
            ? i
            : throw site.WithField(name).Fail($"'{name}' is a whole number, not {TypeWords.Show(v)}");
    }

    /// <summary>A size: a whole number from 1 to <paramref name="max"/>.</summary>
    private static int Positive(JsonElement e, string name, Site site, int max)
    {
        // Int has already refused missing and fractional values, so just the range is left to
        // check.
        var i = Int(e, name, site);
        if (i <= 0) throw site.WithField(name).Fail($"'{name}' is {i}; a size is above 0");
        if (i > max) throw site.WithField(name).Fail($"'{name}' is {i}, more than {max}");
        return i;
    }

    /// <summary>A list the file may leave out (null then); present, it must be a list.</summary>
    private static JsonElement? List(JsonElement e, string name, Site site)
    {
        if (!e.TryGetProperty(name, out var v)) return null;
        return v.ValueKind == JsonValueKind.Array ? v : throw site.WithField(name).Fail($"'{name}' is a list, not {TypeWords.Show(v)}");
    }

    // Tiled writes a point as "point": true; older files leave the size 0 × 0 without it.
    private static bool IsSizeless(JsonElement o) => !o.TryGetProperty("width", out _) && !o.TryGetProperty("height", out _);

    /// <summary>
    /// A missing key and a value other than true both count as false.
    /// </summary>
    private static bool IsTrue(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>Tiled writes colours as #AARRGGBB (or #RRGGBB).</summary>
    private static Color TiledColor(string text, Site site)
    {
        var s = text.TrimStart('#');
        // Moves alpha from the front to the end, so "80ff0000" becomes "ff000080". Six digits
        // carry no alpha and pass unchanged.
        if (s.Length == 8) s = s[2..] + s[..2];
        if (!Color.TryParseHex("#" + s, out var c)) throw site.Fail($"'{text}' is not a colour");
        return c;
    }
}
