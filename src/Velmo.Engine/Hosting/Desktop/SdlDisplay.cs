using System.Runtime.InteropServices;

namespace Velmo.Engine.Hosting.Desktop;

/// <summary>
/// What the window system says about the display a window stands on and about the window itself, read through
/// SDL (the library MonoGame's desktop window runs on). Every query answers null or false when SDL cannot tell.
/// </summary>
internal static partial class SdlDisplay
{
    private const uint WINDOW_HIDDEN = 0x00000008;
    private const uint WINDOW_MINIMIZED = 0x00000040;
    private const uint WINDOW_INPUT_FOCUS = 0x00000200;

    private static readonly string LibraryName =
        OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";

    /// <summary>The refresh rate in Hz of the display the window stands on.</summary>
    public static int? RefreshRate(IntPtr window)
    {
        try
        {
            var display = SDL_GetWindowDisplayIndex(window);
            return display >= 0 && SDL_GetCurrentDisplayMode(display, out var mode) == 0 && mode.RefreshRate > 0 ? mode.RefreshRate : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The part of the window's display (or of the first display, before a window exists) that windows may use: without panels and docks.</summary>
    public static (int X, int Y, int Width, int Height)? UsableBounds(IntPtr window)
    {
        try
        {
            var display = window == IntPtr.Zero ? 0 : SDL_GetWindowDisplayIndex(window);
            return display >= 0 && SDL_GetDisplayUsableBounds(display, out var r) == 0 && r.W > 0 && r.H > 0 ? (r.X, r.Y, r.W, r.H) : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The whole area of the display the window is on (panels and docks included), or null when unknown.</summary>
    public static (int X, int Y, int Width, int Height)? Bounds(IntPtr window)
    {
        try
        {
            var display = window == IntPtr.Zero ? 0 : SDL_GetWindowDisplayIndex(window);
            return display >= 0 && SDL_GetDisplayBounds(display, out var r) == 0 && r.W > 0 && r.H > 0 ? (r.X, r.Y, r.W, r.H) : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The usable area of every display, in the desktop's coordinates.</summary>
    public static IReadOnlyList<(int X, int Y, int Width, int Height)> AllUsableBounds()
    {
        var all = new List<(int, int, int, int)>();
        try
        {
            var count = SDL_GetNumVideoDisplays();
            for (var i = 0; i < count; i++)
            {
                if (SDL_GetDisplayUsableBounds(i, out var r) == 0 && r.W > 0 && r.H > 0)
                {
                    all.Add((r.X, r.Y, r.W, r.H));
                }
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return all;
    }

    /// <summary>The full size of every display (what full screen covers), in pixels.</summary>
    public static IReadOnlyList<(int Width, int Height)> AllDisplaySizes()
    {
        var all = new List<(int, int)>();
        try
        {
            var count = SDL_GetNumVideoDisplays();
            for (var i = 0; i < count; i++)
            {
                if (SDL_GetDisplayBounds(i, out var r) == 0 && r.W > 0 && r.H > 0)
                {
                    all.Add((r.W, r.H));
                }
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return all;
    }

    /// <summary>The sizes of the window's frame (title bar and borders) around its client area.</summary>
    public static (int Top, int Left, int Bottom, int Right)? BorderSizes(IntPtr window)
    {
        try
        {
            return SDL_GetWindowBordersSize(window, out var top, out var left, out var bottom, out var right) == 0 ? (top, left, bottom, right) : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Gives the window its icon: RGBA pixels, row by row from the top. False when SDL could not take it.</summary>
    public static bool SetIcon(IntPtr window, byte[] rgba, int width, int height)
    {
        if (window == IntPtr.Zero || rgba.Length < width * height * 4)
        {
            return false;
        }
        try
        {
            var pinned = System.Runtime.InteropServices.GCHandle.Alloc(rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
            try
            {
                // SDL copies the pixels, so the surface may go at once.
                var surface = SDL_CreateRGBSurfaceWithFormatFrom(pinned.AddrOfPinnedObject(), width, height, 32, width * 4, PIXELFORMAT_RGBA32);
                if (surface == IntPtr.Zero)
                {
                    return false;
                }
                SDL_SetWindowIcon(window, surface);
                SDL_FreeSurface(surface);
                return true;
            }
            finally
            {
                pinned.Free();
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Bytes R, G, B, A in memory order (SDL_PIXELFORMAT_RGBA32 on a little-endian machine).</summary>
    private static uint PIXELFORMAT_RGBA32 => BitConverter.IsLittleEndian ? 0x16762004u : 0x16462004u;

    /// <summary>Whether the window is minimised or hidden: nobody can see what it draws.</summary>
    public static bool IsMinimized(IntPtr window) => (Flags(window) & (WINDOW_MINIMIZED | WINDOW_HIDDEN)) != 0;

    /// <summary>Whether the window has the keyboard focus.</summary>
    public static bool HasFocus(IntPtr window) => (Flags(window) & WINDOW_INPUT_FOCUS) != 0;

    private static uint Flags(IntPtr window)
    {
        try
        {
            return window == IntPtr.Zero ? 0 : SDL_GetWindowFlags(window);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    static SdlDisplay() => NativeLibrary.SetDllImportResolver(typeof(SdlDisplay).Assembly, Resolve);

    private static IntPtr Resolve(string name, System.Reflection.Assembly assembly, DllImportSearchPath? path)
    {
        if (name != "SDL2")
        {
            return IntPtr.Zero;
        }
        return NativeLibrary.TryLoad(LibraryName, assembly, path, out var handle) ? handle : IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DisplayMode
    {
        public uint Format;
        public int W;
        public int H;
        public int RefreshRate;
        public IntPtr DriverData;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect
    {
        public int X;
        public int Y;
        public int W;
        public int H;
    }

    [LibraryImport("SDL2")]
    private static partial int SDL_GetWindowDisplayIndex(IntPtr window);

    [LibraryImport("SDL2")]
    private static partial int SDL_GetNumVideoDisplays();

    [LibraryImport("SDL2")]
    private static partial int SDL_GetCurrentDisplayMode(int displayIndex, out DisplayMode mode);

    [LibraryImport("SDL2")]
    private static partial int SDL_GetDisplayUsableBounds(int displayIndex, out SdlRect rect);

    [LibraryImport("SDL2")]
    private static partial int SDL_GetDisplayBounds(int displayIndex, out SdlRect rect);

    [LibraryImport("SDL2")]
    private static partial int SDL_GetWindowBordersSize(IntPtr window, out int top, out int left, out int bottom, out int right);

    [LibraryImport("SDL2")]
    private static partial uint SDL_GetWindowFlags(IntPtr window);

    [LibraryImport("SDL2")]
    private static partial IntPtr SDL_CreateRGBSurfaceWithFormatFrom(IntPtr pixels, int width, int height, int depth, int pitch, uint format);

    [LibraryImport("SDL2")]
    private static partial void SDL_SetWindowIcon(IntPtr window, IntPtr surface);

    [LibraryImport("SDL2")]
    private static partial void SDL_FreeSurface(IntPtr surface);
}
