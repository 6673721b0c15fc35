/*
 * Makes a wider map for benchmarks by copying the content tree into a scratch folder and rewriting
 * one map's JSON there. Make copies the tree first, then repeats the tile rows and appends shifted
 * copies of the objects layer by layer, and last writes the map back over its copy. New object ids
 * come from one counter that runs through the layers.
 */
using System.Text.Json.Nodes;

/// <summary>A copy of the content folder whose one map is repeated to the right: its tiles and its objects.</summary>
internal static class WidenedMap
{
    /// <summary>
    /// The copy's folder (named <paramref name="folder"/>, or MAPxCOPIES) with the map <paramref name="copies"/> times
    /// as wide; its objects are repeated too unless <paramref name="copyObjects"/> is false (tiles only).
    /// </summary>
    public static string Make(string content, string scratch, string mapName, int copies, bool copyObjects = true, string? folder = null)
    {
        var root = Path.Combine(scratch, folder ?? mapName + "x" + copies);
        CopyTree(content, root);
        // Single throws unless exactly one map of this name exists below maps, at whatever depth.
        var path = Directory.GetFiles(Path.Combine(root, "maps"), mapName + ".tmj", SearchOption.AllDirectories).Single();
        var map = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var width = map["width"]!.GetValue<int>();
        var tileWidth = map["tilewidth"]!.GetValue<int>();
        var nextId = map["nextobjectid"]!.GetValue<int>();
        map["width"] = width * copies;
        foreach (var layer in map["layers"]!.AsArray())
        {
            var l = layer!.AsObject();
            var type = l["type"]!.GetValue<string>();
            if (type == "tilelayer")
            {
                // Tiled keeps flip flags in the top bits of an unsigned 32-bit tile id, which can
                // exceed an int, hence long.
                var data = l["data"]!.AsArray().Select(n => n!.GetValue<long>()).ToArray();
                var height = l["height"]!.GetValue<int>();
                var wide = new JsonArray();
                // Rows lie one after another, so each is repeated before the next begins: with
                // width 2 and 2 copies, 1 2 3 4 becomes 1 2 1 2 3 4 3 4.
                for (var y = 0; y < height; y++)
                    for (var c = 0; c < copies; c++)
                        for (var x = 0; x < width; x++)
                            wide.Add(data[y * width + x]);
                l["data"] = wide;
                l["width"] = width * copies;
            }
            else if (copyObjects && type == "objectgroup" && !l["name"]!.GetValue<string>().StartsWith("Kit"))
            {
                var objects = l["objects"]!.AsArray();
                // Cloned up front because objects grows below; otherwise copy 2 would also repeat
                // the objects of copy 1.
                var originals = objects.Select(o => o!.DeepClone().AsObject()).ToList();
                for (var c = 1; c < copies; c++)
                {
                    var ids = new Dictionary<int, int>();
                    // The whole set gets its ids before any object is copied, so a reference can
                    // point to an object later in the list.
                    foreach (var o in originals) ids[o["id"]!.GetValue<int>()] = nextId++;
                    foreach (var o in originals)
                    {
                        var copy = o.DeepClone().AsObject();
                        copy["id"] = ids[o["id"]!.GetValue<int>()];
                        // With a width of 100 tiles of 32, copy 2 moves right by 6400. The cast
                        // makes the whole product a double, so it cannot overflow an int.
                        copy["x"] = o["x"]!.GetValue<double>() + (double)c * width * tileWidth;
                        if (copy["name"] is { } n && n.GetValue<string>().Length > 0) copy["name"] = n.GetValue<string>() + " " + c;
                        // A reference to an object of this layer moves to that object's copy in
                        // the same set; one to another layer keeps its id.
                        if (copy["properties"] is JsonArray props)
                            foreach (var p in props)
                                if (p!["type"]!.GetValue<string>() == "object" && ids.TryGetValue(p["value"]!.GetValue<int>(), out var to)) p["value"] = to;
                        objects.Add(copy);
                    }
                }
            }
        }
        map["nextobjectid"] = nextId;
        File.WriteAllText(path, map.ToJsonString());
        return root;
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        // File.Copy without overwrite throws if the file exists, so the target must not already
        // hold a copy.
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
