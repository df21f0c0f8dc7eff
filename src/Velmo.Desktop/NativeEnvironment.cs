using System.Runtime.InteropServices;

namespace Velmo.Desktop;

/// <summary>Settings of the process's native environment, which the window and sound libraries read.</summary>
internal static partial class NativeEnvironment
{
    /// <summary>
    /// Gives the window system's libraries a runtime folder when the session has none (XDG_RUNTIME_DIR unset, as
    /// under a bare X server or a service manager): without one they print an error line of their own on the
    /// console while looking for a Wayland display. The folder is private to the user, as the standard asks.
    /// </summary>
    public static void EnsureRuntimeFolder()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR")))
        {
            return;
        }
        try
        {
            var folder = Path.Combine(Path.GetTempPath(), $"velmo-runtime-{Environment.UserName}");
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", folder);
            _ = SetNative("XDG_RUNTIME_DIR", folder, 1);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException)
        {
            // Only a console line of a library is at stake.
        }
    }

    /// <summary>
    /// Keeps the window library's own handlers off SIGINT and SIGTERM: the program's quit signals are handled once,
    /// on the frame loop, and a library handler installed over them could swallow a stop request.
    /// </summary>
    public static void LeaveSignalsToTheProgram()
    {
        Environment.SetEnvironmentVariable("SDL_NO_SIGNAL_HANDLERS", "1");
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            try
            {
                _ = SetNative("SDL_NO_SIGNAL_HANDLERS", "1", 1);
            }
            catch (DllNotFoundException)
            {
                // The managed variable is all there is then.
            }
        }
    }

    /// <summary>
    /// Bounds the C allocator's arenas on Linux. By default glibc gives threads that allocate at once arenas of their
    /// own (up to eight per core), and the renderer's, the sound's and the embedded services' threads each keep one
    /// mostly empty: about 80 MB of the process at idle. Two arenas hold the same with little contention. Called
    /// first in the program, before those threads start; a C library without the setting (musl) is left as it is.
    /// </summary>
    public static void BoundAllocatorArenas()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX")))
        {
            return;
        }
        try
        {
            _ = SetMallocOption(ArenaMaxOption, MallocArenas);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>glibc's M_ARENA_MAX.</summary>
    private const int ArenaMaxOption = -8;

    private const int MallocArenas = 2;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetMallocOption(int option, int value);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNative(string name, string value, int overwrite);
}
