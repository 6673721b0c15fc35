using System.Runtime.InteropServices;

namespace BandanaTrail.Desktop.Hosting;

/// <summary>The refresh rate of the display a window is on, asked of SDL (which the window already runs on).</summary>
internal static class DisplayRate
{
    /// <summary>What a frame cap uses when the display does not say (a virtual screen reports nothing or nonsense).</summary>
    public const int DefaultHz = 60;

    private const int MinPlausibleHz = 24;
    private const int MaxPlausibleHz = 500;

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlDisplayMode
    {
        public uint Format;
        public int W;
        public int H;
        public int RefreshRate;
        public IntPtr DriverData;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetWindowDisplayIndex(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetCurrentDisplayMode(int displayIndex, out SdlDisplayMode mode);

    private static readonly string[] LibraryNames = ["libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib", "libSDL2.so"];

    /// <summary>The rate in Hz of the display showing the window, or <see cref="DefaultHz"/> when it cannot be known.</summary>
    public static int Of(IntPtr sdlWindow)
    {
        try
        {
            foreach (var name in LibraryNames)
            {
                if (!NativeLibrary.TryLoad(name, typeof(DisplayRate).Assembly, null, out var lib)) continue;
                if (!NativeLibrary.TryGetExport(lib, "SDL_GetCurrentDisplayMode", out var modeFn)) continue;
                var display = 0;
                if (sdlWindow != IntPtr.Zero && NativeLibrary.TryGetExport(lib, "SDL_GetWindowDisplayIndex", out var indexFn))
                    display = Math.Max(0, Marshal.GetDelegateForFunctionPointer<GetWindowDisplayIndex>(indexFn)(sdlWindow));
                if (Marshal.GetDelegateForFunctionPointer<GetCurrentDisplayMode>(modeFn)(display, out var mode) != 0) break;
                return mode.RefreshRate is >= MinPlausibleHz and <= MaxPlausibleHz ? mode.RefreshRate : DefaultHz;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            // No SDL to ask: the usual rate.
        }
        return DefaultHz;
    }
}
