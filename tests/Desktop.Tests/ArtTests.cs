/*
 * Runs SVG art through its path from file to pixels: a store draws the sprites it is given, keeps
 * the results in an on-disk cache, and hands out pages in which each sprite has a place. The store
 * tests write small SVGs into a temporary folder, prepare sprites, then use TryGet to learn the
 * page and TakePage to read its bytes. Whether something was drawn or came from disk is judged by
 * the Rasterised and Hits counters. Packing, edge copying and mip levels are tested separately on
 * plain arrays, without any files.
 */
using BandanaTrail.Desktop.Art;

namespace BandanaTrail.Desktop.Tests;

public class ArtTests : IDisposable
{
    private readonly TestKit.TempDir _dir = new();
    private readonly string _art;
    private readonly string _cache;

    /// <summary>
    /// At the default density 200 by 100 pixels make 2 by 1 world units, so 100 pixels go to one
    /// unit. The size and colour strings are also search targets for Replace in other tests, so
    /// editing them here can turn those replacements into no-ops.
    /// </summary>
    private const string Box = """
        <svg xmlns="http://www.w3.org/2000/svg" width="200" height="100" viewBox="0 0 200 100" data-pivot="0.5 0">
          <rect width="200" height="100" fill="#ff0000"/>
        </svg>
        """;

    /// <summary>
    /// The two elements lie away from the sheet's corner, one by its own x and y and one by its
    /// group's transform. A cut that ignored either offset would pick up empty sheet.
    /// </summary>
    private const string Sheet = """
        <svg xmlns="http://www.w3.org/2000/svg" width="300" height="200">
          <rect id="wide" x="10" y="20" width="120" height="40" fill="#00ff00" data-pivot="0 0.5"/>
          <g transform="translate(200 100)"><circle id="dot" cx="0" cy="0" r="30" fill="#0000ff"/></g>
        </svg>
        """;

    public ArtTests()
    {
        _art = Path.Combine(_dir.Path, "art");
        _cache = Path.Combine(_dir.Path, "cache");
        _dir.File("art/box.svg", Box);
        _dir.File("art/parts/sheet.svg", Sheet);
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each call gives a store with fresh counters over the same two folders, so whatever a later
    /// store knows without drawing must have come from the cache on disk.
    /// </summary>
    private ArtStore Store() => new(_art, new ArtCache(_cache));

    private static void Prepare(ArtStore store, params Sprite[] sprites) => store.Prepare(sprites, new Progress<float>());

    [Fact]
    public void The_second_load_comes_from_the_cache_with_the_same_pixels()
    {
        var first = Store();
        var a = new Sprite("box");
        Prepare(first, a);
        Assert.Equal(1, first.Rasterised);
        Assert.Equal(0, first.Cache!.Hits);
        Assert.Equal(new Vector2(200, 100), a.PixelSize);
        Assert.Equal(new Vector2(2, 1), a.WorldSize);

        var second = Store();
        var b = new Sprite("box");
        Prepare(second, b);
        Assert.Equal(0, second.Rasterised);
        Assert.Equal(1, second.Cache!.Hits);
        Assert.Equal(a.PixelSize, b.PixelSize);
        Assert.True(first.TryGet(a, out var ea));
        Assert.True(second.TryGet(b, out var eb));
        // Each page is looked up through its own store's entry, because a page number has meaning
        // only within the store that gave it.
        Assert.Equal(first.TakePage(ea.Page)!.Levels[0], second.TakePage(eb.Page)!.Levels[0]);
    }

    [Fact]
    public void A_changed_file_or_another_density_is_rasterised_anew()
    {
        Prepare(Store(), new Sprite("box"));
        // Both colours are seven characters long, so the file keeps its length and length alone
        // cannot reveal the change.
        File.WriteAllText(Path.Combine(_art, "box.svg"), Box.Replace("#ff0000", "#00ffff"));
        var changed = Store();
        Prepare(changed, new Sprite("box"));
        Assert.Equal(1, changed.Rasterised);

        // The changed file is already cached at the default density by the store above, so this
        // one drawing can only be due to the density of 50: 200 by 100 becomes 100 by 50.
        var coarse = Store();
        var half = new Sprite("box", 50f);
        Prepare(coarse, half);
        Assert.Equal(1, coarse.Rasterised);
        Assert.Equal(new Vector2(100, 50), half.PixelSize);
        Assert.Equal(new Vector2(2, 1), half.WorldSize); // density changes the pixels, not the size in the world
    }

    [Fact]
    public void A_broken_cache_file_is_a_miss_and_is_replaced()
    {
        Prepare(Store(), new Sprite("box"));
        // The files stay in place under their names with three useless bytes, so the store has to
        // reject the content rather than find nothing there.
        foreach (var f in Directory.GetFiles(_cache)) File.WriteAllBytes(f, new byte[] { 1, 2, 3 });
        var store = Store();
        Prepare(store, new Sprite("box"));
        Assert.Equal(1, store.Rasterised);
        // A third store draws nothing only if the second wrote a good file over the broken one.
        var again = Store();
        Prepare(again, new Sprite("box"));
        Assert.Equal(0, again.Rasterised);
    }

    [Fact]
    public void Missing_art_is_a_checker_and_one_warning()
    {
        var warnings = new List<string>();
        using var _ = Log.AddSink((level, msg) => { if (level == LogLevel.Warning) warnings.Add(msg); });
        var store = Store();
        var ghost = new Sprite("nowhere/ghost");
        Prepare(store, ghost);
        Prepare(store, ghost);
        // A different instance with the same name must count as the same missing picture, so three
        // requests still give one warning.
        store.Ensure(new Sprite("nowhere/ghost"));
        Assert.Single(warnings);
        Assert.Contains("nowhere/ghost", warnings[0]);
        Assert.True(store.TryGet(ghost, out var e) && e.Missing);
        var page = store.TakePage(e.Page)!;
        // Magenta and dark cells.
        Assert.Equal(new byte[] { 255, 0, 255, 255 }, page.Levels[0][..4]);
        // Pixel 8 of the top row starts at byte 32, so the first cell has ended by then.
        Assert.Equal(new byte[] { 40, 0, 40, 255 }, page.Levels[0][(8 * 4)..(8 * 4 + 4)]);
    }

    /// <summary>
    /// One name climbs out with dots; the other is rooted, a case where Path.Combine drops the
    /// folder in front of it. Both must end as a missing entry.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    public void Names_cannot_leave_the_art_folder(string name)
    {
        var store = Store();
        Prepare(store, new Sprite(name));
        Assert.True(store.TryGet(new Sprite(name), out var e) && e.Missing);
    }

    [Fact]
    public void An_element_is_cut_to_what_it_covers()
    {
        var store = Store();
        var wide = new Sprite("parts/sheet#wide");
        var dot = new Sprite("parts/sheet#dot");
        Prepare(store, wide, dot);
        Assert.Equal(new Vector2(120, 40), wide.PixelSize);
        // Precision 0 compares after rounding to whole pixels; the radius of 30 gives 60 each way,
        // and the group's translation moves the circle without resizing it.
        Assert.Equal(60, dot.PixelSize.X, 0);
        Assert.Equal(60, dot.PixelSize.Y, 0);
        Assert.True(store.TryGet(wide, out var e));
        var page = store.TakePage(e.Page)!;
        var pw = page.Width;
        // Byte offset of the picture's top-left pixel: whole rows above it, plus its column, times
        // four bytes per pixel.
        var i = (e.Place.Y * pw + e.Place.X) * 4;
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, page.Levels[0][i..(i + 4)]); // green, not the empty sheet around it
    }

    [Fact]
    public void Headers_give_size_and_pivot_before_any_pixels()
    {
        // The root is static and outlives this test, so it has to be put back even when an
        // assertion throws; other header reads depend on it.
        var old = ContentPaths.Root;
        try
        {
            ContentPaths.Root = _dir.Path;
            Assert.True(BandanaTrail.Engine.Rendering.ArtHeader.TryRead("box", out var size, out var pivot));
            Assert.Equal(new Vector2(200, 100), size);
            Assert.Equal(new Vector2(0.5f, 0f), pivot);
            Assert.True(BandanaTrail.Engine.Rendering.ArtHeader.TryRead("parts/sheet#wide", out var none, out var elementPivot));
            // An element yields its pivot but no size, and the read still succeeds, so callers
            // must accept a null size together with a true result.
            Assert.Null(none);
            Assert.Equal(new Vector2(0f, 0.5f), elementPivot);
            Assert.False(BandanaTrail.Engine.Rendering.ArtHeader.TryRead("missing", out _, out _));
        }
        finally
        {
            ContentPaths.Root = old;
        }
    }

    [Fact]
    public void Shipped_art_carries_its_pivots()
    {
        // The showcase places trees and figures by their feet.
        Assert.True(BandanaTrail.Engine.Rendering.ArtHeader.TryRead("showcase/tree", out var size, out var pivot));
        Assert.Equal(new Vector2(0.5f, 0.02f), pivot);
        Assert.True(size!.Value.Y > size.Value.X);
        Assert.True(BandanaTrail.Engine.Rendering.ArtHeader.TryRead("showcase/figure/arm", out _, out var shoulder));
        // The tree's 0.02 at its feet means y counts up from the bottom, so a value above 0.8 lies
        // near the top of the arm.
        Assert.True(shoulder!.Value.Y > 0.8f);
    }

    [Fact]
    public void A_reload_rasterises_a_changed_svg_again_and_leaves_an_unchanged_one()
    {
        var store = Store();
        var box = new Sprite("box");
        var wide = new Sprite("parts/sheet#wide");
        Prepare(store, box, wide);
        Assert.Equal(2, store.Rasterised);
        Assert.True(store.TryGet(box, out var before));

        // Including viewBox in the search text limits the size change to the svg tag; the rect has
        // the same width and height but is followed by fill.
        _dir.File("art/box.svg", Box.Replace("#ff0000", "#00ff00").Replace("width=\"200\" height=\"100\" viewBox", "width=\"300\" height=\"100\" viewBox"));
        Assert.Equal(1, store.ForgetChanged());
        Assert.False(store.TryGet(box, out _));
        Assert.True(store.TryGet(wide, out _));
        Prepare(store, box, wide);

        Assert.Equal(3, store.Rasterised); // the box again, not the sheet
        Assert.True(store.TryGet(box, out var after));
        // The redrawn box sits on another page, so an entry fetched before a reload must be looked
        // up again.
        Assert.NotEqual(before.Page, after.Page);
        Assert.Equal(0, store.ForgetChanged()); // nothing changed since
    }
}

public class AtlasPackerTests
{
    [Fact]
    public void Pictures_never_overlap_and_keep_their_margin()
    {
        // The fixed seed makes a failure repeatable. Upper bounds are exclusive, so widths run
        // from 1 to 399 and heights from 1 to 299.
        var rng = new Random(3);
        var sizes = Enumerable.Range(0, 300).Select(_ => (rng.Next(1, 400), rng.Next(1, 300))).ToArray();
        var (places, pages) = AtlasPacker.Pack(sizes);
        Assert.True(pages.Count > 1);
        var pad = AtlasPacker.Padding;
        for (var i = 0; i < places.Length; i++)
        {
            var a = places[i];
            // Place i must belong to size i, in whatever order the packer works, and pictures may
            // not be turned.
            Assert.Equal(sizes[i], (a.Width, a.Height));
            Assert.True(a.X >= pad && a.Y >= pad);
            Assert.True(a.X + a.Width + pad <= pages[a.Page].Width && a.Y + a.Height + pad <= pages[a.Page].Height);
            for (var j = i + 1; j < places.Length; j++)
            {
                var b = places[j];
                if (a.Page != b.Page) continue;
                // Each picture owns a margin on every side, so neighbours need two between them;
                // being apart along one axis is enough.
                var apart = a.X + a.Width + 2 * pad <= b.X || b.X + b.Width + 2 * pad <= a.X
                            || a.Y + a.Height + 2 * pad <= b.Y || b.Y + b.Height + 2 * pad <= a.Y;
                Assert.True(apart, $"{a} and {b} are closer than two margins");
            }
        }
    }

    /// <summary>
    /// The width equals PageSize exactly, so it would fit bare but leaves no room for margins.
    /// </summary>
    [Fact]
    public void A_picture_larger_than_a_page_is_refused() =>
        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack(new[] { (AtlasPacker.PageSize, 10) }));

    [Fact]
    public void Edges_are_copied_into_the_margin()
    {
        const int w = 20;
        var page = new byte[w * w * 4];
        var pl = new Placement(0, 5, 5, 3, 2);
        // Only the red byte is set: 10, 20, 30 in the upper row and 40, 50, 60 in the lower, so
        // each expected value names its source pixel.
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 3; x++)
                page[((5 + y) * w + 5 + x) * 4] = (byte)(10 * (y * 3 + x + 1));
        ArtStore.Extrude(page, w, pl);
        byte At(int x, int y) => page[(y * w + x) * 4];
        Assert.Equal(10, At(1, 5));   // left of the first pixel
        // The picture covers columns 5 to 7, so column 11 is the fourth and last of the right
        // margin.
        Assert.Equal(30, At(11, 5));  // right of the last in the row
        Assert.Equal(10, At(5, 1));   // above
        Assert.Equal(60, At(7, 10));  // below the bottom-right
        Assert.Equal(10, At(1, 1));   // the corner takes the corner
        Assert.Equal(0, At(0, 0));    // beyond the margin nothing changes
    }

    [Fact]
    public void Mip_levels_halve_to_one_pixel_and_average()
    {
        var px = new byte[4 * 2 * 4];
        for (var i = 0; i < 4; i++) px[i * 4] = 200; // top row red
        var levels = MipChain.Build(px, 4, 2);
        Assert.Equal(3, levels.Length);
        Assert.Equal(2 * 1 * 4, levels[1].Length);
        // Two red and two empty pixels give (200 + 200 + 0 + 0) / 4 = 100. Alpha is 0 throughout,
        // and the colour is averaged regardless.
        Assert.Equal(100, levels[1][0]);
        Assert.Equal(4, levels[2].Length);
        // The height is already 1, so only the width halves and two pixels of 100 stay at 100.
        Assert.Equal(100, levels[2][0]);
    }

}
