using System.Diagnostics;
using Velmo.Engine.Assets;
using Velmo.Engine.Diagnostics;

namespace Velmo.Engine.Hosting.Desktop;

/// <summary>
/// Gives memory back once a burst of loading is over. Decoding pictures leaves large short-lived buffers behind (the
/// file's bytes, the full-size pixels before they are scaled and handed to the device), and a game that then stands
/// idle allocates too little for the collector to run again: the garbage would stay part of the process until the
/// next burst. So, when loads have run and none has for <see cref="QuietSeconds"/>, one full compacting collection
/// returns it to the system, at a moment when nothing moves on the screen that a pause of a frame could spoil.
/// </summary>
internal sealed partial class MemorySettler(AssetDatabase assets, Func<(int Count, long Bytes)>? deviceTextures = null)
{
    public const double QuietSeconds = 1.5;

    private bool _loadedSinceSettle;
    private long _lastLoadingTimestamp;

    /// <summary>Called once a frame.</summary>
    public void Update()
    {
        var now = Stopwatch.GetTimestamp();
        if (assets.LoadingCount > 0)
        {
            _loadedSinceSettle = true;
            _lastLoadingTimestamp = now;
            return;
        }
        if (!_loadedSinceSettle || Stopwatch.GetElapsedTime(_lastLoadingTimestamp, now).TotalSeconds < QuietSeconds)
        {
            return;
        }
        _loadedSinceSettle = false;
        var before = GC.GetTotalMemory(false);
        var clock = Stopwatch.StartNew();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
        var device = deviceTextures?.Invoke() is { } held ? $"; {held.Count} pictures on the device, {held.Bytes >> 20} MB" : "";
        PlatformLog.Info($"desktop host: loads settled; the collector kept {GC.GetTotalMemory(false) >> 20} MB of {before >> 20} MB ({clock.Elapsed.TotalMilliseconds:0} ms){device}");
    }

    /// <summary>
    /// Hands the C allocator's free pages back to the system too (glibc keeps what the native libraries freed: the
    /// decoders' buffers, the renderer's and the services' threads' arenas). Other C libraries have no such call.
    /// </summary>
    private static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
