using System.Numerics;

namespace BandanaTrail.Desktop.Art;

/// <summary>One texture page on the CPU: its mip chain, largest first, waiting to be uploaded.</summary>
internal sealed class PageData
{
    public PageData(int width, int height, byte[][] levels)
    {
        Width = width;
        Height = height;
        Levels = levels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[][] Levels { get; }
}

/// <summary>Where a prepared sprite lives: which page and which pixels of it.</summary>
internal readonly record struct ArtEntry(int Page, Placement Place, Vector2 LogicalSize, bool Missing);

/// <summary>
/// The CPU side of the art: rasterises the sprites a scene uses (from the disk cache when it can), packs
/// them into pages and remembers where each one went. Runs on the loading thread; the window's
/// <see cref="Graphics.TextureStore"/> uploads pages on the main thread.
/// </summary>
internal sealed class ArtStore : IArtPreparer
{
    private readonly string _artRoot;
    private readonly ArtCache? _cache;
    private readonly object _gate = new();
    private readonly Dictionary<(string, float), ArtEntry> _entries = new();
    // The content key each entry was made from: a changed SVG has another, and is prepared again.
    private readonly Dictionary<(string, float), string> _madeFrom = new();
    private readonly List<PageData?> _pages = new();
    private readonly HashSet<string> _warned = new();
    private int _missingPage = -1;

    public ArtStore(string artRoot, ArtCache? cache)
    {
        _artRoot = artRoot;
        _cache = cache;
    }

    public ArtCache? Cache => _cache;

    public int PageCount
    {
        get
        {
            lock (_gate) return _pages.Count;
        }
    }

    /// <summary>Pictures rasterised from SVG (not taken from the cache) since start.</summary>
    public int Rasterised => _rasterised;
    private int _rasterised;

    public void Prepare(IReadOnlyList<Sprite> sprites, IProgress<float> progress)
    {
        List<Sprite> todo;
        lock (_gate)
        {
            todo = sprites.Where(s => s is not null && !_entries.ContainsKey(Key(s)))
                .DistinctBy(Key).ToList();
        }
        if (todo.Count == 0)
        {
            ApplySizes(sprites);
            progress.Report(1f);
            return;
        }

        var images = new ArtImage?[todo.Count];
        var done = 0;
        Parallel.For(0, todo.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) }, i =>
        {
            images[i] = Load(todo[i]);
            progress.Report(0.9f * Interlocked.Increment(ref done) / todo.Count);
        });
        AddBatch(todo, images);
        ApplySizes(sprites);
        progress.Report(1f);
    }

    /// <summary>
    /// Forgets the pictures whose SVG changed on disk since they were made (the designer's reload), so the
    /// next preparation rasterises them again; unchanged ones stay as they are. Returns how many were dropped.
    /// </summary>
    public int ForgetChanged()
    {
        KeyValuePair<(string, float), string>[] made;
        lock (_gate) made = _madeFrom.ToArray();
        var dropped = 0;
        foreach (var ((name, ppu), was) in made)
        {
            string? now;
            try
            {
                var path = PathFor(name, out var id);
                now = File.Exists(path) ? ArtCache.Key(File.ReadAllBytes(path), ppu, id) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                now = null; // being written: try it again as changed
            }
            if (now == was) continue;
            lock (_gate)
            {
                _entries.Remove((name, ppu));
                _madeFrom.Remove((name, ppu));
                _warned.Remove(name);
            }
            dropped++;
        }
        return dropped;
    }

    /// <summary>The entry of a sprite, preparing it on the spot when no scene load did.</summary>
    public ArtEntry Ensure(Sprite sprite)
    {
        lock (_gate)
        {
            if (_entries.TryGetValue(Key(sprite), out var e)) return e;
        }
        var img = Load(sprite);
        AddBatch(new[] { sprite }, new[] { img });
        ApplySizes(new[] { sprite });
        lock (_gate) return _entries[Key(sprite)];
    }

    public bool TryGet(Sprite sprite, out ArtEntry entry)
    {
        lock (_gate) return _entries.TryGetValue(Key(sprite), out entry);
    }

    /// <summary>Hands a page's pixels to the uploader once; later calls return null.</summary>
    public PageData? TakePage(int page)
    {
        lock (_gate)
        {
            if (page < 0 || page >= _pages.Count) return null;
            var p = _pages[page];
            _pages[page] = null;
            return p;
        }
    }

    private static (string, float) Key(Sprite s) => (s.Name, s.PixelsPerUnit);

    private void ApplySizes(IEnumerable<Sprite> sprites)
    {
        lock (_gate)
        {
            foreach (var s in sprites)
                if (s is not null && _entries.TryGetValue(Key(s), out var e) && !e.Missing)
                    s.PixelSize = e.LogicalSize;
        }
    }

    /// <summary>Resolves a sprite name to its file and element: "props/tree" or "player/rig#torso".</summary>
    public string PathFor(string name, out string? elementId)
    {
        elementId = null;
        var hash = name.IndexOf('#');
        var file = name;
        if (hash >= 0)
        {
            elementId = name[(hash + 1)..];
            file = name[..hash];
            if (elementId.Length == 0) elementId = null;
        }
        if (Path.IsPathRooted(file) || file.Split('/', '\\').Contains(".."))
            throw new FileNotFoundException($"art name '{name}' must be a path inside content/art");
        return Path.Combine(_artRoot, file + ".svg");
    }

    /// <summary>Cache or rasterise; null (drawn as the checker) when the art is missing or broken.</summary>
    private ArtImage? Load(Sprite s)
    {
        try
        {
            var path = PathFor(s.Name, out var id);
            if (!File.Exists(path)) throw new FileNotFoundException($"no file {path}");
            var bytes = File.ReadAllBytes(path);
            var key = ArtCache.Key(bytes, s.PixelsPerUnit, id);
            lock (_gate) _madeFrom[Key(s)] = key;
            var cached = _cache?.TryLoad(key);
            if (cached is not null) return cached;
            var img = SvgRasterizer.Rasterize(path, id, s.PixelsPerUnit);
            Interlocked.Increment(ref _rasterised);
            _cache?.Save(key, img);
            return img;
        }
        catch (Exception e)
        {
            lock (_gate)
            {
                if (_warned.Add(s.Name)) Log.Warning($"art '{s.Name}' cannot be drawn, showing a placeholder: {e.Message}");
            }
            return null;
        }
    }

    /// <summary>
    /// Copies a picture's outermost pixels into its margin, so filtering at its edge sees the edge itself
    /// and not the empty margin (tiles laid side by side would otherwise show a faint seam).
    /// </summary>
    internal static void Extrude(byte[] page, int pageWidth, Placement pl)
    {
        var pad = AtlasPacker.Padding;
        for (var y = 0; y < pl.Height; y++)
        {
            var row = (pl.Y + y) * pageWidth;
            var left = (row + pl.X) * 4;
            var right = (row + pl.X + pl.Width - 1) * 4;
            for (var k = 1; k <= pad; k++)
            {
                Buffer.BlockCopy(page, left, page, left - k * 4, 4);
                Buffer.BlockCopy(page, right, page, right + k * 4, 4);
            }
        }
        var rowBytes = (pl.Width + 2 * pad) * 4;
        var top = (pl.Y * pageWidth + pl.X - pad) * 4;
        var bottom = ((pl.Y + pl.Height - 1) * pageWidth + pl.X - pad) * 4;
        for (var k = 1; k <= pad; k++)
        {
            Buffer.BlockCopy(page, top, page, top - k * pageWidth * 4, rowBytes);
            Buffer.BlockCopy(page, bottom, page, bottom + k * pageWidth * 4, rowBytes);
        }
    }

    private void AddBatch(IReadOnlyList<Sprite> sprites, IReadOnlyList<ArtImage?> images)
    {
        var present = Enumerable.Range(0, sprites.Count).Where(i => images[i] is not null).ToArray();
        var (placements, pageSizes) = AtlasPacker.Pack(present.Select(i => (images[i]!.Width, images[i]!.Height)).ToArray());
        var pages = new byte[pageSizes.Count][];
        for (var p = 0; p < pages.Length; p++) pages[p] = new byte[pageSizes[p].Width * pageSizes[p].Height * 4];
        for (var k = 0; k < present.Length; k++)
        {
            var img = images[present[k]]!;
            var pl = placements[k];
            var page = pages[pl.Page];
            var pw = pageSizes[pl.Page].Width;
            for (var y = 0; y < img.Height; y++)
                Buffer.BlockCopy(img.Pixels, y * img.Width * 4, page, ((pl.Y + y) * pw + pl.X) * 4, img.Width * 4);
            Extrude(page, pw, pl);
        }
        var datas = new PageData[pages.Length];
        Parallel.For(0, pages.Length, p => datas[p] = new PageData(pageSizes[p].Width, pageSizes[p].Height,
            MipChain.Build(pages[p], pageSizes[p].Width, pageSizes[p].Height)));

        lock (_gate)
        {
            var first = _pages.Count;
            _pages.AddRange(datas);
            for (var k = 0; k < present.Length; k++)
            {
                var s = sprites[present[k]];
                var pl = placements[k];
                _entries[Key(s)] = new ArtEntry(first + pl.Page, pl with { Page = first + pl.Page }, images[present[k]]!.LogicalSize, false);
            }
            for (var i = 0; i < sprites.Count; i++)
            {
                if (images[i] is not null) continue;
                if (_missingPage < 0)
                {
                    var checker = ArtImage.Checker();
                    _missingPage = _pages.Count;
                    _pages.Add(new PageData(checker.Width, checker.Height, MipChain.Build(checker.Pixels, checker.Width, checker.Height)));
                }
                _entries[Key(sprites[i])] = new ArtEntry(_missingPage, new Placement(_missingPage, 0, 0, 64, 64), sprites[i].PixelSize, true);
            }
        }
    }
}

/// <summary>Box-filtered mip levels of premultiplied RGBA, so sprites drawn smaller than their texture stay smooth.</summary>
internal static class MipChain
{
    public static byte[][] Build(byte[] level0, int width, int height)
    {
        var levels = new List<byte[]> { level0 };
        var w = width;
        var h = height;
        var src = level0;
        while (w > 1 || h > 1)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            var dst = new byte[nw * nh * 4];
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(h - 1, y * 2);
                var y1 = Math.Min(h - 1, y * 2 + 1);
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(w - 1, x * 2);
                    var x1 = Math.Min(w - 1, x * 2 + 1);
                    var a = (y0 * w + x0) * 4;
                    var b = (y0 * w + x1) * 4;
                    var c = (y1 * w + x0) * 4;
                    var d = (y1 * w + x1) * 4;
                    var o = (y * nw + x) * 4;
                    for (var ch = 0; ch < 4; ch++)
                        dst[o + ch] = (byte)((src[a + ch] + src[b + ch] + src[c + ch] + src[d + ch] + 2) >> 2);
                }
            }
            levels.Add(dst);
            src = dst;
            w = nw;
            h = nh;
        }
        return levels.ToArray();
    }
}
