/*
 * Rasterizes an SVG into a small image and hands it to SDL as the window's icon. PrepareAsync does
 * the file, cache and drawing work on a worker; Apply later takes the finished image and a native
 * window handle. SDL is called through exports looked up at run time, after the pixels are
 * converted to straight alpha. Failures in either step are logged rather than thrown, so the icon
 * stays optional.
 */
using System.Runtime.InteropServices;
using BandanaTrail.Desktop.Art;

namespace BandanaTrail.Desktop.Hosting;

/// <summary>Gives the window our own icon, drawn from content/art/ui/icon.svg at start (SDL has no file for it).</summary>
internal static class WindowIcon
{
    /// <summary>
    /// The pixels are bytes in R, G, B, A order; read as a little-endian 32-bit number, R is the
    /// lowest byte.
    /// </summary>
    private const uint RMask = 0x000000FF, GMask = 0x0000FF00, BMask = 0x00FF0000, AMask = 0xFF000000;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CreateSurfaceFrom(IntPtr pixels, int w, int h, int depth, int pitch, uint r, uint g, uint b, uint a);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetIcon(IntPtr window, IntPtr surface);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeSurface(IntPtr surface);

    /// <summary>Draws the icon off the main thread (from the art cache when it can); null when there is none.</summary>
    public static Task<ArtImage?> PrepareAsync(string svgPath, ArtCache? cache, int size = 64) => Task.Run(() =>
    {
        try
        {
            if (!File.Exists(svgPath)) return null;
            // The key covers the file's bytes and the size, so an edited SVG or another size is
            // drawn anew.
            var key = ArtCache.Key(File.ReadAllBytes(svgPath), size, "#window-icon");
            var img = cache?.TryLoad(key);
            if (img is null)
            {
                img = SvgRasterizer.RasterizeToFit(svgPath, size);
                cache?.Save(key, img);
            }
            return img;
        }
        catch (Exception e)
        {
            Log.Info($"window icon not drawn: {e.Message}");
            return null;
        }
    });

    public static void Apply(IntPtr sdlWindow, ArtImage img)
    {
        try
        {
            if (sdlWindow == IntPtr.Zero) return;
            if (!TryLoadSdl(out var lib)) return;
            var create = Marshal.GetDelegateForFunctionPointer<CreateSurfaceFrom>(NativeLibrary.GetExport(lib, "SDL_CreateRGBSurfaceFrom"));
            var set = Marshal.GetDelegateForFunctionPointer<SetIcon>(NativeLibrary.GetExport(lib, "SDL_SetWindowIcon"));
            var free = Marshal.GetDelegateForFunctionPointer<FreeSurface>(NativeLibrary.GetExport(lib, "SDL_FreeSurface"));

            var px = Unpremultiply(img.Pixels);
            // SDL's surface uses this array in place instead of copying it, so the garbage
            // collector must not move it until the surface is freed.
            var pin = GCHandle.Alloc(px, GCHandleType.Pinned);
            try
            {
                var surface = create(pin.AddrOfPinnedObject(), img.Width, img.Height, 32, img.Width * 4, RMask, GMask, BMask, AMask);
                if (surface == IntPtr.Zero) return;
                set(sdlWindow, surface);
                free(surface);
            }
            finally
            {
                pin.Free();
            }
        }
        catch (Exception e)
        {
            // An icon is a nicety; the game runs without it.
            Log.Info($"window icon not set: {e.Message}");
        }
    }

    private static bool TryLoadSdl(out IntPtr lib)
    {
        // Names for several platforms are tried in turn, searching beside the MonoGame assembly
        // too; the first that loads wins.
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so" })
        {
            if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out lib))
                return true;
        }
        lib = IntPtr.Zero;
        return false;
    }

    internal static byte[] Unpremultiply(byte[] premul)
    {
        // Works on a copy, leaving the caller's image premultiplied.
        var px = (byte[])premul.Clone();
        for (var i = 0; i < px.Length; i += 4)
        {
            var a = px[i + 3];
            // Zero alpha would divide by zero, and full alpha needs no change.
            if (a == 0 || a == 255) continue;
            // Adding a / 2 rounds to nearest: colour 64 at alpha 128 gives (16320 + 64) / 128 =
            // 128. The cap handles a colour larger than its alpha.
            for (var c = 0; c < 3; c++) px[i + c] = (byte)Math.Min(255, (px[i + c] * 255 + a / 2) / a);
        }
        return px;
    }
}
