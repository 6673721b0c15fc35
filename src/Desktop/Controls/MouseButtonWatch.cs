using System.Runtime.InteropServices;

namespace BandanaTrail.Desktop.Controls;

/// <summary>Left-button presses and releases seen since the last <see cref="MouseButtonWatch.Take"/>.</summary>
internal readonly record struct MouseClicks(int Downs, int Ups);

/// <summary>
/// Counts left mouse button events as the window's event queue receives them. The polled mouse state only
/// shows the button as it is once a frame, so a click shorter than a frame (a touchpad tap, a slow frame)
/// would vanish; with these counts the mapper still sees it. Without the window library it does nothing.
/// </summary>
internal static class MouseButtonWatch
{
    private const uint MouseButtonDownEvent = 0x401;
    private const uint MouseButtonUpEvent = 0x402;
    private const uint TouchMouseId = uint.MaxValue; // mouse events made up from fingers: the fingers count already
    private const byte LeftButton = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr ev);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatch(IntPtr filter, IntPtr userData);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetHintFn([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetHintFn([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    private const string TouchMouseEventsHint = "SDL_TOUCH_MOUSE_EVENTS";

    // Kept for the life of the process: the native side holds its pointer.
    private static EventFilter? _filter;
    private static int _downs;
    private static int _ups;

    public static bool Installed => _filter is not null;

    /// <summary>Hooks the window library's event queue; false when it cannot be found (the polled state still works).</summary>
    public static bool TryInstall()
    {
        if (_filter is not null) return true;
        try
        {
            if (!TryLoadWindowLibrary(out var lib) || !NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add))
                return false;
            var filter = new EventFilter(OnEvent);
            Marshal.GetDelegateForFunctionPointer<AddEventWatch>(add)(Marshal.GetFunctionPointerForDelegate(filter), IntPtr.Zero);
            _filter = filter;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// Stops the window library from making mouse events out of fingers: each finger is already its own
    /// pointer, and the made-up mouse would press every tapped button a second time as pointer 0.
    /// </summary>
    public static bool KeepFingersOffTheMouse()
    {
        try
        {
            if (!TryLoadWindowLibrary(out var lib) || !NativeLibrary.TryGetExport(lib, "SDL_SetHint", out var set))
                return false;
            return Marshal.GetDelegateForFunctionPointer<SetHintFn>(set)(TouchMouseEventsHint, "0") != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>The window library's current value of the finger-to-mouse hint (null when unset or unavailable).</summary>
    public static string? TouchMouseEvents()
    {
        if (!TryLoadWindowLibrary(out var lib) || !NativeLibrary.TryGetExport(lib, "SDL_GetHint", out var get)) return null;
        return Marshal.PtrToStringUTF8(Marshal.GetDelegateForFunctionPointer<GetHintFn>(get)(TouchMouseEventsHint));
    }

    /// <summary>The counts since the last call, which start again from zero.</summary>
    public static MouseClicks Take() => new(Interlocked.Exchange(ref _downs, 0), Interlocked.Exchange(ref _ups, 0));

    private static int OnEvent(IntPtr userData, IntPtr ev)
    {
        // Mouse button event: type, timestamp, window id, which (u32 each), then the button (u8).
        var type = (uint)Marshal.ReadInt32(ev, 0);
        if (type is MouseButtonDownEvent or MouseButtonUpEvent
            && (uint)Marshal.ReadInt32(ev, 12) != TouchMouseId
            && Marshal.ReadByte(ev, 16) == LeftButton)
        {
            if (type == MouseButtonDownEvent) Interlocked.Increment(ref _downs);
            else Interlocked.Increment(ref _ups);
        }
        return 1;
    }

    private static bool TryLoadWindowLibrary(out IntPtr lib)
    {
        var names = OperatingSystem.IsWindows() ? new[] { "SDL2.dll", "SDL2" }
            : OperatingSystem.IsMacOS() ? new[] { "libSDL2-2.0.0.dylib", "libSDL2.dylib" }
            : new[] { "libSDL2-2.0.so.0", "libSDL2.so" };
        var assembly = typeof(Microsoft.Xna.Framework.Game).Assembly;
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out lib))
                return true;
            foreach (var dir in NativeDirs())
                if (NativeLibrary.TryLoad(Path.Combine(dir, name), out lib)) return true;
        }
        lib = IntPtr.Zero;
        return false;
    }

    private static IEnumerable<string> NativeDirs()
    {
        var baseDir = AppContext.BaseDirectory;
        yield return baseDir;
        var rid = RuntimeInformation.RuntimeIdentifier;
        yield return Path.Combine(baseDir, "runtimes", rid, "native");
        var arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        var os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        yield return Path.Combine(baseDir, "runtimes", $"{os}-{arch}", "native");
        yield return Path.Combine(baseDir, "runtimes", os, "native");
    }
}
