/*
 * Times how long the game takes to reach its main screen, with one server shared by all boots and
 * a separate device folder per simulated player. RunAsync boots a throwaway device first, then
 * boots each new device twice: the first boot gives the cold sample, the second the warm sample
 * and its request count. The medians are printed as figures. Boot depends on process-wide state
 * (the endpoint addresses and the static managers), so boots must run one after another, with
 * Reset before and after the game runs.
 */
using System.Diagnostics;
using System.Diagnostics.Metrics;
using Velmo.App;
using Velmo.Backend;
using Velmo.Engine.Hosting;
using Velmo.LiveOps.Ostrel;
using Velmo.LiveService;
using Velmo.Server;
using Velmo.Server.LiveOps;
using Velmo.Sound;
using Velmo.User;

namespace Velmo.Bench;

/// <summary>
/// The game's start-up in a headless host against the services embedded as the desktop program runs them: from
/// loading the boot scene to the first frame of the main scene, for a brand-new player in an empty data folder
/// (cold) and for the same player again (warm), and the HTTP requests a warm start makes.
/// </summary>
internal static class BootSuite
{
    private const int RUNS = 5;

    public static async Task<int> RunAsync(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "velmo-bench-boot-" + Guid.NewGuid().ToString("N"));
        try
        {
            var keys = Path.Combine(root, "keys");
            // The server takes its ids and keys from this one settings file, and NewDevice copies
            // the same file into each device folder, so both sides agree on them.
            var sandbox = SandboxSettings.LoadOrCreate(keys);
            await using var server = await VelmoServer.StartAsync(new VelmoServerOptions
            {
                Urls = "http://127.0.0.1:0",
                Storage = "sqlite:" + Path.Combine(root, "velmo.db"),
                LiveOps = new LiveOpsServerOptions
                {
                    ContentFolder = Path.Combine(Content(), "liveops"),
                    Environment = Velmo.Server.LiveOps.LiveOpsEnvironment.Development,
                    GameId = sandbox.GameId,
                    PublicKey = sandbox.PublicKey,
                    ConsumerKey = sandbox.ConsumerKey,
                    PlatformKey = sandbox.SigningKey,
                },
            });

            // One start first, so the figures measure the game and not the loading of its code.
            var warmUp = NewDevice(root, keys, "warmup");
            Boot(warmUp, server, out _);

            var cold = new List<double>();
            var warm = new List<double>();
            var requests = new List<double>();
            for (var run = 0; run < RUNS; run++)
            {
                var device = NewDevice(root, keys, "run" + run);
                // Order matters: the cold boot must come first, because it leaves the saved data
                // that makes the next boot on this folder warm.
                cold.Add(Boot(device, server, out _));
                warm.Add(Boot(device, server, out var count));
                requests.Add(count);
            }
            Figures.Print("boot_to_main_ms_warm", Figures.Median(warm), "ms");
            Figures.Print("boot_to_main_ms_cold", Figures.Median(cold), "ms");
            Figures.Print("boot_requests", Figures.Median(requests), "requests");
            return 0;
        }
        finally
        {
            // The server is declared inside the try block, so it is already disposed here and its
            // database is no longer in use when the folder is deleted.
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string NewDevice(string root, string keys, string name)
    {
        var device = Path.Combine(root, name);
        Directory.CreateDirectory(device);
        // The copy throws if the target exists, so each name may be used only once per root
        // ("warmup", then "run0" to "run4").
        File.Copy(Path.Combine(keys, SandboxSettings.FileName), Path.Combine(device, SandboxSettings.FileName));
        return device;
    }

    /// <summary>Milliseconds from loading the boot scene to the main scene's first frame; counts the HTTP requests meanwhile.</summary>
    private static double Boot(string device, VelmoServer server, out int requests)
    {
        Reset();
        using var host = new HeadlessHost(new HeadlessHostOptions { ContentRoot = Content(), DataDirectory = device });
        BackendEndpoint.ApiBaseUrl = server.BaseAddress.ToString();
        LiveServiceEndpoint.ServiceAddress = server.LiveOpsAddress;
        GameEntry.Register(host.Engine);

        var count = 0;
        using var meter = new MeterListener();
        // Must be set before Start, which also reports instruments that already exist.
        meter.InstrumentPublished = (instrument, listener) =>
        {
            if (instrument.Meter.Name == "System.Net.Http" && instrument.Name == "http.client.request.duration")
            {
                listener.EnableMeasurementEvents(instrument);
            }
        };
        // The duration is recorded once as a request ends, possibly on several threads at once,
        // hence the interlocked count.
        meter.SetMeasurementEventCallback<double>((_, _, _, _) => Interlocked.Increment(ref count));
        meter.Start();

        var clock = Stopwatch.StartNew();
        host.Engine.Scenes.LoadScene(GameEntry.FirstSceneIndex);
        host.RunUntil(() => host.Engine.Scenes.ActiveScene?.BuildIndex == GameEntry.MainSceneIndex, 60_000);
        host.Step();
        var elapsed = clock.Elapsed.TotalMilliseconds;
        // Stops counting before the total is read, so requests made during the save or shutdown
        // stay out.
        meter.Dispose();
        requests = count;
        if (host.UnobservedErrors.Count > 0)
        {
            throw new InvalidOperationException("the start-up failed: " + host.UnobservedErrors[0]);
        }
        // Writes the player's state to the device folder, where the next boot finds it.
        host.Engine.Storage.Save();
        host.Dispose();
        Reset();
        return elapsed;
    }

    private static void Reset()
    {
        SoundManager.Reset();
        UserManager.Reset();
        BackendManager.Reset();
        LiveServiceManager.Reset();
    }

    private static string Content()
    {
        // Climbs from the build output folder to the nearest parent holding the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Velmo.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }
        throw new DirectoryNotFoundException("no folder above the bench holds Velmo.slnx");
    }
}
