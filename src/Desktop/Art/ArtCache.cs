/*
 * Stores rasterised images on disk, one file per key, so that they can be loaded instead of drawn
 * again. Key derives the name under which Save writes an image and TryLoad finds it. A file is a
 * 20-byte little-endian header (magic, pixel width and height, logical width and height) followed
 * by zlib-compressed pixels, and TryLoad and Save must agree on that layout. File errors stay
 * inside the class: a failed load returns null and a failed save is dropped.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace BandanaTrail.Desktop.Art;

/// <summary>
/// Rasterised pictures on disk, keyed by the SVG file's content, the pixels-per-unit and the element,
/// so a second start skips rasterising. Any read or write problem just means a miss.
/// </summary>
internal sealed class ArtCache
{
    // Bump when rasterising changes, so old entries are ignored.
    private const string FormatVersion = "art-v1";
    private static readonly byte[] Magic = "BTA1"u8.ToArray();

    public ArtCache(string directory) => Directory = directory;

    public static ArtCache ForDataDir() => new(Path.Combine(DataPaths.Folder, "cache", "art"));

    public string Directory { get; }

    /// <summary>
    /// Fields rather than auto-properties, because Interlocked needs a reference to them; it keeps
    /// the counts exact when loads run on several threads.
    /// </summary>
    private int _hits, _misses;
    public int Hits => _hits;
    public int Misses => _misses;

    /// <summary>
    /// The scale is formatted with the invariant culture, so 1.5 gives the same key on a system
    /// that writes 1,5. A null and an empty element id give the same key. The first 16 bytes of the
    /// hash become 32 hex digits, which serve as the file name.
    /// </summary>
    public static string Key(byte[] svgBytes, float pixelsPerUnit, string? elementId)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes($"{FormatVersion}|{pixelsPerUnit.ToString("R", CultureInfo.InvariantCulture)}|{elementId}|"));
        sha.AppendData(svgBytes);
        return Convert.ToHexString(sha.GetHashAndReset(), 0, 16).ToLowerInvariant();
    }

    private string PathOf(string key) => Path.Combine(Directory, key + ".art");

    public ArtImage? TryLoad(string key)
    {
        try
        {
            var path = PathOf(key);
            if (!File.Exists(path))
            {
                Interlocked.Increment(ref _misses);
                return null;
            }
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            Span<byte> header = stackalloc byte[20];
            // A file shorter than the header throws EndOfStreamException, which the catch below
            // counts as a miss.
            file.ReadExactly(header);
            if (!header[..4].SequenceEqual(Magic)) throw new InvalidDataException("not an art cache file");
            var w = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
            var h = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            var lw = BinaryPrimitives.ReadSingleLittleEndian(header[12..]);
            var lh = BinaryPrimitives.ReadSingleLittleEndian(header[16..]);
            // Checked before allocating, so a damaged header cannot ask for a huge or negative
            // array. At the limit, 16384 x 16384 x 4 is 1,073,741,824, which still fits an int.
            if (w <= 0 || h <= 0 || w > 16384 || h > 16384) throw new InvalidDataException("bad size");
            var pixels = new byte[w * h * 4];
            using (var z = new ZLibStream(file, CompressionMode.Decompress)) z.ReadExactly(pixels);
            Interlocked.Increment(ref _hits);
            return new ArtImage(w, h, pixels, new Vector2(lw, lh));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or EndOfStreamException)
        {
            // The unreadable file stays where it is; a later Save under the same key replaces it.
            Interlocked.Increment(ref _misses);
            return null;
        }
    }

    public void Save(string key, ArtImage image)
    {
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var path = PathOf(key);
            // Write beside and move, so a crash never leaves half a file under the real name.
            var temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
            // The process and thread ids in the temporary name keep simultaneous writers of one
            // key out of each other's file. Create overwrites a leftover of the same name.
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                Span<byte> header = stackalloc byte[20];
                Magic.CopyTo(header);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], image.Width);
                BinaryPrimitives.WriteInt32LittleEndian(header[8..], image.Height);
                BinaryPrimitives.WriteSingleLittleEndian(header[12..], image.LogicalSize.X);
                BinaryPrimitives.WriteSingleLittleEndian(header[16..], image.LogicalSize.Y);
                file.Write(header);
                // Disposed before the file at the end of this block, which writes out the last
                // compressed bytes before the move.
                using var z = new ZLibStream(file, CompressionLevel.Fastest);
                z.Write(image.Pixels);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only or full disk only costs the next start its speed.
        }
    }
}
