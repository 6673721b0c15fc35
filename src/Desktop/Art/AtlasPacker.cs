namespace BandanaTrail.Desktop.Art;

/// <summary>Where one picture sits: page number and top-left pixel of its content.</summary>
internal readonly record struct Placement(int Page, int X, int Y, int Width, int Height);

/// <summary>
/// Shelf packing of pictures into square texture pages. Tallest pictures go first; each gets a
/// transparent margin so filtering and smaller mip levels do not pick up a neighbour.
/// </summary>
internal static class AtlasPacker
{
    public const int PageSize = 2048;
    public const int Padding = 4;

    /// <summary>Places every size; returns placements in input order and each page's used width and height.</summary>
    public static (Placement[] Placements, List<(int Width, int Height)> Pages) Pack(IReadOnlyList<(int Width, int Height)> sizes,
        int pageSize = PageSize, int padding = Padding)
    {
        var order = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ThenBy(i => i).ToArray();
        var result = new Placement[sizes.Count];
        var pages = new List<(int Width, int Height)>();
        int page = -1, shelfY = 0, shelfH = 0, x = 0, usedW = 0;

        void ClosePage()
        {
            if (page >= 0) pages.Add((RoundUp(usedW), RoundUp(shelfY + shelfH)));
        }

        void NewPage()
        {
            ClosePage();
            page++;
            shelfY = 0;
            shelfH = 0;
            x = 0;
            usedW = 0;
        }

        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            if (w <= 0 || h <= 0) throw new ArgumentException($"picture {i} has no size");
            var cellW = w + 2 * padding;
            var cellH = h + 2 * padding;
            if (cellW > pageSize || cellH > pageSize) throw new ArgumentException($"picture {i} ({w}x{h}) is larger than a page");
            if (page < 0) NewPage();
            if (x + cellW > pageSize)
            {
                // Next shelf.
                shelfY += shelfH;
                shelfH = 0;
                x = 0;
            }
            if (shelfY + cellH > pageSize) NewPage();
            result[i] = new Placement(page, x + padding, shelfY + padding, w, h);
            x += cellW;
            usedW = Math.Max(usedW, x);
            shelfH = Math.Max(shelfH, cellH);
        }
        ClosePage();
        return (result, pages);
    }

    // Page sides stay multiples of 4 so every mip level keeps whole pixels for a while.
    private static int RoundUp(int v) => Math.Max(4, (v + 3) / 4 * 4);
}
