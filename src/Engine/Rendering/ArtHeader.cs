/*
 * Finds a drawing's size and pivot by streaming through its SVG only as far as the element that
 * answers. TryRead splits the art name at '#', resolves the file under the art folder and hands
 * the reader to RootSize and ParsePivot, which read attributes of the element it stands on. A true
 * result can still carry a null size or pivot, so callers check each one.
 */
using System.Globalization;
using System.Numerics;
using System.Xml;

namespace BandanaTrail.Engine.Rendering;

/// <summary>
/// Reads what a sprite needs before any pixels exist: the drawing's size and its pivot. Art is drawn at
/// 100 SVG units per world unit; the pivot is the root's (or the picked element's) data-pivot="x y",
/// 0..1 from the bottom-left, centre when absent.
/// </summary>
public static class ArtHeader
{
    public const float ArtUnitsPerWorldUnit = 100f;

    /// <summary>Size in SVG units (null when unknown, e.g. for one element of a file) and pivot.</summary>
    public static bool TryRead(string artName, out Vector2? size, out Vector2? pivot)
    {
        size = null;
        pivot = null;
        try
        {
            var hash = artName.IndexOf('#');
            var file = hash >= 0 ? artName[..hash] : artName;
            var id = hash >= 0 ? artName[(hash + 1)..] : null;
            // The name has to stay below the art folder, so empty names, rooted paths and ".."
            // segments are turned down before the disk is touched.
            if (file.Length == 0 || Path.IsPathRooted(file) || file.Split('/', '\\').Contains("..")) return false;
            var path = Path.Combine(ContentPaths.Root, "art", file + ".svg");
            if (!File.Exists(path)) return false;
            // Ignoring the DTD lets a file with a DOCTYPE parse instead of throwing; the null
            // resolver keeps external references from being fetched.
            using var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (reader.LocalName == "svg" && reader.Depth == 0)
                {
                    if (id is null)
                    {
                        size = RootSize(reader);
                        pivot = ParsePivot(reader.GetAttribute("data-pivot"));
                        return true;
                    }
                    // With an id given, an svg root is passed over even if its own id matches;
                    // only elements below it count.
                    continue;
                }
                if (id is not null && reader.GetAttribute("id") == id)
                {
                    pivot = ParsePivot(reader.GetAttribute("data-pivot"));
                    return true;
                }
            }
            // At the end of the file a requested id was not found, which is a failure; without an
            // id the root was not svg, which succeeds with both values null.
            return id is null;
        }
        catch (Exception e) when (e is IOException or XmlException or UnauthorizedAccessException or DirectoryNotFoundException)
        {
            return false;
        }
    }

    private static Vector2? RootSize(XmlReader r)
    {
        var w = Length(r.GetAttribute("width"));
        var h = Length(r.GetAttribute("height"));
        if (w > 0 && h > 0) return new Vector2(w, h);
        // The viewBox steps in when either length is unusable: width="100%" with viewBox="0 0 200
        // 80" gives 200 by 80.
        var vb = r.GetAttribute("viewBox")?.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
        if (vb is { Length: 4 }
            && float.TryParse(vb[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var vw)
            && float.TryParse(vb[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var vh)
            && vw > 0 && vh > 0)
            return new Vector2(vw, vh);
        return null;
    }

    /// <summary>
    /// Returns 0 for anything unusable, so the caller needs one test: "120px" gives 120, while
    /// "50%" and "10mm" give 0.
    /// </summary>
    private static float Length(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.EndsWith('%')) return 0;
        var t = text.Trim();
        if (t.EndsWith("px")) t = t[..^2];
        return float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    /// <summary>
    /// Accepts exactly two numbers parted by spaces or commas, so "0.5, 0" gives (0.5, 0); values
    /// outside 0..1 pass unchanged.
    /// </summary>
    public static Vector2? ParsePivot(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
            return new Vector2(x, y);
        return null;
    }
}
