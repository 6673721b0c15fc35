using System.Numerics;
using SkiaSharp;
using Svg;
using Svg.Skia;

namespace BandanaTrail.Desktop.Art;

/// <summary>
/// Turns an SVG file (or one element of it) into pixels. Art is drawn at 100 SVG units per world unit;
/// a sprite's pixels-per-unit sets how finely it is rasterised (ppu 100 = one texture pixel per SVG unit).
/// </summary>
internal static class SvgRasterizer
{
    public const float ArtUnitsPerWorldUnit = Engine.Rendering.ArtHeader.ArtUnitsPerWorldUnit;

    /// <summary>Largest texture side; bigger pictures are rasterised more coarsely but keep their size.</summary>
    public const int MaxSide = AtlasPacker.PageSize - 2 * AtlasPacker.Padding;

    /// <summary>Rasterises a whole file, or only the element with the given id, cropped to what it covers.</summary>
    public static ArtImage Rasterize(string svgPath, string? elementId, float pixelsPerUnit)
    {
        var scale = pixelsPerUnit / ArtUnitsPerWorldUnit;
        if (!(scale > 0) || float.IsInfinity(scale)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be above 0");

        var doc = SvgDocument.Open<SvgDocument>(svgPath);
        if (elementId is not null)
        {
            var target = doc.GetElementById(elementId)
                         ?? throw new InvalidDataException($"{svgPath} has no element with id '{elementId}'");
            IsolateElement(doc, target);
        }

        using var svg = new SKSvg();
        var picture = svg.FromSvgDocument(doc) ?? throw new InvalidDataException($"{svgPath} cannot be drawn");
        var cull = picture.CullRect;
        var docSize = DocumentSize(doc, cull);
        if (docSize.X <= 0 || docSize.Y <= 0) throw new InvalidDataException($"{svgPath} has no size");

        var logical = docSize * scale;
        var rasterScale = scale * Math.Min(1f, MaxSide / Math.Max(logical.X, logical.Y));
        var w = Math.Max(1, (int)MathF.Ceiling(docSize.X * rasterScale));
        var h = Math.Max(1, (int)MathF.Ceiling(docSize.Y * rasterScale));

        var pixels = Draw(picture, w, h, rasterScale);
        if (elementId is null) return new ArtImage(w, h, pixels, logical);

        // An element keeps only the box its pixels cover, so rig parts can be placed by their own pivot.
        var (x0, y0, x1, y1) = OpaqueBox(pixels, w, h);
        if (x1 < x0) throw new InvalidDataException($"element '{elementId}' of {svgPath} draws nothing");
        var cw = x1 - x0 + 1;
        var ch = y1 - y0 + 1;
        var cropped = new byte[cw * ch * 4];
        for (var y = 0; y < ch; y++)
            Buffer.BlockCopy(pixels, ((y0 + y) * w + x0) * 4, cropped, y * cw * 4, cw * 4);
        var ratio = scale / rasterScale;
        return new ArtImage(cw, ch, cropped, new Vector2(cw, ch) * ratio);
    }

    /// <summary>Rasterises a whole file so its longer side is the given number of pixels (icons).</summary>
    public static ArtImage RasterizeToFit(string svgPath, int side)
    {
        var doc = SvgDocument.Open<SvgDocument>(svgPath);
        using var svg = new SKSvg();
        var picture = svg.FromSvgDocument(doc) ?? throw new InvalidDataException($"{svgPath} cannot be drawn");
        var size = DocumentSize(doc, picture.CullRect);
        var scale = side / Math.Max(size.X, size.Y);
        var w = Math.Max(1, (int)MathF.Round(size.X * scale));
        var h = Math.Max(1, (int)MathF.Round(size.Y * scale));
        return new ArtImage(w, h, Draw(picture, w, h, scale), new Vector2(w, h));
    }

    private static byte[] Draw(SKPicture picture, int w, int h, float rasterScale)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[w * h * 4];
        var pin = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(info, pin.AddrOfPinnedObject(), w * 4)
                                ?? throw new InvalidOperationException("cannot make a drawing surface");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(rasterScale);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        finally
        {
            pin.Free();
        }
        return pixels;
    }

    private static Vector2 DocumentSize(SvgDocument doc, SKRect cull)
    {
        var vb = doc.ViewBox;
        float w = doc.Width.Type == SvgUnitType.Percentage ? 0 : doc.Width.Value;
        float h = doc.Height.Type == SvgUnitType.Percentage ? 0 : doc.Height.Value;
        if (w <= 0 || h <= 0)
        {
            w = vb.Width;
            h = vb.Height;
        }
        if (w <= 0 || h <= 0)
        {
            w = cull.Width;
            h = cull.Height;
        }
        return new Vector2(w, h);
    }

    /// <summary>Hides everything that is neither the target, inside it, nor one of its ancestors (defs stay).</summary>
    private static void IsolateElement(SvgDocument doc, SvgElement target)
    {
        var keep = new HashSet<SvgElement>(target.ParentsAndSelf);
        void Walk(SvgElement e)
        {
            foreach (var child in e.Children)
            {
                if (child == target || child is SvgDefinitionList) continue;
                if (keep.Contains(child)) Walk(child);
                else if (child is SvgVisualElement) child.Display = "none";
            }
        }
        Walk(doc);
    }

    private static (int x0, int y0, int x1, int y1) OpaqueBox(byte[] px, int w, int h)
    {
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (var y = 0; y < h; y++)
        {
            var row = y * w * 4;
            for (var x = 0; x < w; x++)
            {
                if (px[row + x * 4 + 3] == 0) continue;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                y1 = y;
            }
        }
        return (x0, y0, x1, y1);
    }
}
