using Velmo.Bench;

// Benchmark, load and fault programs. Each figure is printed on its own line as `figure <name> <value> <unit>`.
var suites = new Dictionary<string, Func<string[], Task<int>>>(StringComparer.OrdinalIgnoreCase)
{
    ["engine"] = EngineSuite.RunAsync,
    ["backend"] = BackendSuite.RunAsync,
    ["liveops"] = LiveOpsSuite.RunAsync,
    ["boot"] = BootSuite.RunAsync,
    ["board"] = BoardSuite.RunAsync,
    ["soak"] = SoakSuite.RunAsync,
    ["board-prepare"] = BoardPrepare.RunAsync,
    ["player"] = PlayerBuildSuite.RunAsync,
    ["sound"] = SoundSuite.RunAsync,
    // The sound suite's figures of a recording made before: -- sound-measure MIX.wav SOUNDS.log SoundResourcesData.json
    ["sound-measure"] = a => Task.FromResult(a.Length == 3 ? SoundSuite.Measure(a[0], a[1], a[2]) : 2),
    ["board-window"] = async _ => { await BoardWindowFigure.MeasureAsync(); return 0; },
    ["desktop-idle"] = async _ => { await DesktopIdleFigure.MeasureAsync(); return 0; },
    ["faults"] = FaultsSuite.RunAsync,
    ["faults-child"] = FaultsChild.RunAsync,
};

if (args.Length == 0 || !suites.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: Velmo.Bench <suite> [options]; suites: {string.Join(", ", suites.Keys)}");
    return 2;
}

var code = await run(args[1..]);
// A figure that could not be measured fails the suite, so none can quietly go missing.
var missing = Figures.Missing;
if (missing.Count > 0)
{
    Console.Error.WriteLine($"bench {args[0]}: {missing.Count} figure(s) could not be measured:");
    foreach (var m in missing)
    {
        Console.Error.WriteLine("  " + m);
    }
    return code == 0 ? 1 : code;
}
return code;
