using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Velmo.Desktop;

namespace Velmo.Bench;

/// <summary>
/// `faults`: the headless game in a child process (this program's `faults-child`, against the embedded services laid
/// out in a desktop data folder), stopped at random points and started again, then compared with what it had:
/// <list type="bullet">
/// <item><c>faults_lost_orders</c>: SIGKILL at random points between the confirm in the platform's payment window and
/// the grant, and repairs of a damaged backend.db (put back from the copy the desktop program keeps) after a
/// purchase; a confirmed order not granted, granted twice, or a grant without a confirmed order counts.</item>
/// <item><c>faults_lost_rolls</c>: SIGKILL or SIGTERM at random points of a move; a roll whose energy is spent with
/// nothing of its move kept (or spent twice) counts.</item>
/// <item><c>faults_broken_pictures</c>: starts with the live-operations picture cache cut short, garbled or emptied;
/// each picture of the configuration the game then cannot draw counts.</item>
/// </list>
/// A trial that cannot be run leaves its figure unmeasured, which fails the suite. Arguments: a seed for the random
/// points (printed), and --quick for a few trials of each.
/// </summary>
internal static class FaultsSuite
{
    private static int _killTrials = 50;
    private static int _repairTrials = 20;
    private static int _rollTrials = 50;
    private static int _pictureStarts = 20;
    private const string Item = "crystals_100";
    private static readonly TimeSpan ChildPatience = TimeSpan.FromMinutes(3);

    public static async Task<int> RunAsync(string[] args)
    {
        var seed = args.Length > 0 && int.TryParse(args[0], out var s) ? s : Environment.TickCount;
        if (args.Contains("--quick"))
        {
            // A few trials of each, to try the suite out; the figures then stand for less.
            (_killTrials, _repairTrials, _rollTrials, _pictureStarts) = (3, 3, 4, 2);
        }
        var parallel = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        Console.WriteLine($"faults: seed {seed}, {parallel} trial(s) at a time");
        var random = new Random(seed);
        var root = Path.Combine(Path.GetTempPath(), "velmo-bench-faults-" + Guid.NewGuid().ToString("N"));
        var prepared = Path.Combine(root, "prepared");
        Directory.CreateDirectory(prepared);
        try
        {
            var start = await RunChildAsync("prepare", prepared, null);
            if (start.State is not { } baseline)
            {
                foreach (var name in new[] { "faults_lost_orders", "faults_lost_rolls", "faults_broken_pictures" })
                {
                    Figures.Unmeasured(name, "the prepared player could not be made: " + start.Problem);
                }
                return 1;
            }
            var reward = 2 * RewardCount(Item);
            Console.WriteLine($"faults: prepared player with {baseline["crystals"]} crystals, {baseline["spends"]} energy spent so far, tile {baseline["tile"]}");

            await OrdersAsync(root, prepared, baseline, reward, random, parallel);
            await RollsAsync(root, prepared, baseline, random, parallel);
            await PicturesAsync(root, prepared, random);
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task OrdersAsync(string root, string prepared, Dictionary<string, long> baseline, int reward, Random random, int parallel)
    {
        // Most kills fall in the first tens of milliseconds, where the receipt is stored and the service grants.
        var plans = Enumerable.Range(0, _killTrials).Select(i => (Repair: false, Delay: i % 3 == 0 ? random.Next(0, 1000) : random.Next(0, 60), Damage: 0))
            .Concat(Enumerable.Range(0, _repairTrials).Select(i => (Repair: true, Delay: random.Next(0, 300), Damage: i % 3))).ToList();
        var lost = 0;
        var problems = new List<string>();
        await ForEachAsync(plans, parallel, async (plan, index) =>
        {
            var folder = Copy(prepared, Path.Combine(root, "order-" + index));
            // Half the repairs find only a copy older than the purchase (as before a copy followed each purchase).
            var mode = !plan.Repair ? "buy" : index % 2 == 0 ? "buy-guarded" : "buy-copied-before";
            var killed = await RunChildAsync(mode, folder, (plan.Repair ? "GRANTED" : "CONFIRM", plan.Delay, Signal.Kill));
            if (!killed.Stopped)
            {
                Problem(problems, $"trial {index} ({mode}): {killed.Problem}");
                return;
            }
            if (plan.Repair)
            {
                Damage(Path.Combine(folder, "backend.db"), plan.Damage);
                var guard = new SavedGameGuard(folder);
                if (guard.Check() != SavedGameState.Restored)
                {
                    Problem(problems, $"trial {index}: the damaged database was not put back ({guard.State})");
                    return;
                }
            }
            if (await VerifyAsync(folder, index, problems) is not { } state)
            {
                return;
            }
            var confirmed = state["receipts"];
            var extra = state["crystals"] - baseline["crystals"];
            var sound = (confirmed == 0 && extra == 0) || (confirmed == 1 && extra == reward);
            var seen = killed.Seen ?? [];
            var when = seen.Contains("GRANTED") ? (seen.Contains("BACKUP") ? "after the grant and its copy" : "after the grant") : "before the grant";
            Console.WriteLine($"faults: order trial {index} ({(plan.Repair ? $"{mode}, damage {plan.Damage}, kill" : "kill")} {plan.Delay} ms after {(plan.Repair ? "the grant" : "the confirm")}, {when}): " +
                $"{confirmed} confirmed, {extra} crystals granted{(sound ? "" : "  <-- LOST OR TWICE")}");
            if (!sound)
            {
                Interlocked.Increment(ref lost);
            }
            TryDelete(folder);
        });
        Report("faults_lost_orders", lost, "orders", problems);
    }

    private static async Task RollsAsync(string root, string prepared, Dictionary<string, long> baseline, Random random, int parallel)
    {
        var plans = Enumerable.Range(0, _rollTrials).Select(i => (Signal: i % 2 == 0 ? Signal.Kill : Signal.Term, Delay: random.Next(0, 6000), Stop: random.Next(0, 60))).ToList();
        var lost = 0;
        var problems = new List<string>();
        await ForEachAsync(plans, parallel, async (plan, index) =>
        {
            var folder = Copy(prepared, Path.Combine(root, "roll-" + index));
            var stopped = await RunChildAsync("roll", folder, ("ROLLING", plan.Delay, plan.Signal), plan.Stop.ToString(CultureInfo.InvariantCulture));
            if (!stopped.Stopped)
            {
                Problem(problems, $"trial {index} (roll): {stopped.Problem}");
                return;
            }
            if (await VerifyAsync(folder, index, problems) is not { } state)
            {
                return;
            }
            var spent = state["spends"] - baseline["spends"];
            var moved = state["tile"] != baseline["tile"] || state["heals"] != baseline["heals"] || state["level"] != baseline["level"];
            var sound = spent == 0 || (spent == 1 && moved);
            var when = (stopped.Seen ?? []).Contains("MOVED") ? "after the move" : "during the move";
            Console.WriteLine($"faults: roll trial {index} ({plan.Signal} {plan.Delay} ms after the roll, {when}): spent {spent}, " +
                $"{(moved ? "moved" : "not moved")}{(sound ? "" : "  <-- LOST")}");
            if (!sound)
            {
                Interlocked.Increment(ref lost);
            }
            TryDelete(folder);
        });
        Report("faults_lost_rolls", lost, "rolls", problems);
    }

    private static async Task PicturesAsync(string root, string prepared, Random random)
    {
        var folder = Copy(prepared, Path.Combine(root, "pictures"));
        var blank = 0L;
        var problems = new List<string>();
        for (var i = 0; i < _pictureStarts; i++)
        {
            var cached = Directory.Exists(Path.Combine(folder, "liveops"))
                ? Directory.GetFiles(Path.Combine(folder, "liveops"), "*", SearchOption.AllDirectories).Where(f => Path.GetFileName(Path.GetDirectoryName(f)) == "images").ToList()
                : [];
            if (cached.Count == 0)
            {
                problems.Add($"start {i}: no cached pictures to damage");
                break;
            }
            var damaged = cached.Where(_ => random.Next(3) == 0).DefaultIfEmpty(cached[0]).ToList();
            foreach (var file in damaged)
            {
                Damage(file, random.Next(3));
            }
            var started = await RunChildAsync("pictures", folder, null);
            if (started.State is not { } state)
            {
                problems.Add($"start {i}: {started.Problem}");
                continue;
            }
            Console.WriteLine($"faults: picture start {i}: {damaged.Count} of {cached.Count} cached pictures damaged, {state["blank"]} of {state["pictures"]} drawn blank");
            blank += state["blank"];
        }
        Report("faults_broken_pictures", blank, "pictures", problems);
    }

    private static void Problem(List<string> problems, string text)
    {
        lock (problems)
        {
            problems.Add(text);
        }
    }

    /// <summary>Starts the game once more on the trial's folder and reads what the player has; null (and a problem) when it cannot.</summary>
    private static async Task<Dictionary<string, long>?> VerifyAsync(string folder, int index, List<string> problems)
    {
        var verified = await RunChildAsync("verify", folder, null);
        if (verified.State is null)
        {
            Problem(problems, $"trial {index} (verify): {verified.Problem}");
        }
        return verified.State;
    }

    private static void Report(string name, long count, string unit, List<string> problems)
    {
        if (problems.Count > 0)
        {
            Figures.Unmeasured(name, $"{problems.Count} trial(s) could not be run: {string.Join("; ", problems.Take(3))}");
            return;
        }
        Figures.Print(name, count, unit);
    }

    /// <summary>Damages a file as a failing disk or a cut-off write would: cut short, garbled in the middle, or emptied.</summary>
    private static void Damage(string path, int how)
    {
        var bytes = File.ReadAllBytes(path);
        switch (how)
        {
            case 0:
                File.WriteAllBytes(path, bytes[..(bytes.Length / 3)]);
                break;
            case 1:
                // Near the start: in a database, the first page after the file's header holds the schema and is
                // always in use (a block further in may be a free page, whose bytes no reader looks at).
                var from = Math.Min(100, bytes.Length / 3);
                for (var i = from; i < Math.Min(bytes.Length, from + 4096); i++)
                {
                    bytes[i] = (byte)~bytes[i];
                }
                File.WriteAllBytes(path, bytes);
                break;
            default:
                File.WriteAllBytes(path, []);
                break;
        }
    }

    private static int RewardCount(string storeItem)
    {
        var store = Path.Combine(EngineSuite.RepositoryRoot(), "content", "liveops", "store.json");
        using var document = JsonDocument.Parse(File.ReadAllText(store), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var item = document.RootElement.GetProperty("StoreItem").EnumerateArray().First(i => i.GetProperty("Id").GetString() == storeItem);
        return item.GetProperty("Reward").GetProperty("Items")[0].GetProperty("Count").GetInt32();
    }

    private enum Signal
    {
        Kill,
        Term,
    }

    /// <param name="Seen">the marker lines the child printed before it was stopped</param>
    private sealed record ChildResult(bool Stopped, Dictionary<string, long>? State, string Problem, IReadOnlyList<string>? Seen = null);

    /// <summary>
    /// Runs a child; with a stop, sends it the signal that long after it printed the marker (a child that ends
    /// before it was stopped stopped by itself, which a kill at that point would have found too); without one,
    /// waits for it to print its STATE line and end.
    /// </summary>
    private static async Task<ChildResult> RunChildAsync(string mode, string folder, (string Marker, int DelayMs, Signal Signal)? stop, params string[] extra)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(FaultsSuite).Assembly.Location, "faults-child", mode, folder }.Concat(extra))
        {
            info.ArgumentList.Add(a);
        }
        using var child = Process.Start(info)!;
        var marker = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Dictionary<string, long>? state = null;
        var tail = new Queue<string>();
        var seen = new List<string>();
        var stopping = false;
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }
            lock (seen)
            {
                if (!stopping && line is "CONFIRM" or "GRANTED" or "BACKUP" or "ROLLING" or "MOVED")
                {
                    seen.Add(line);
                }
            }
            lock (tail)
            {
                tail.Enqueue(line);
                if (tail.Count > 5)
                {
                    tail.Dequeue();
                }
            }
            if (stop is { } s && line == s.Marker)
            {
                marker.TrySetResult();
            }
            if (line.StartsWith("STATE ", StringComparison.Ordinal))
            {
                state = line[6..].Split(' ').Select(p => p.Split('=')).ToDictionary(p => p[0], p => long.Parse(p[1], CultureInfo.InvariantCulture));
            }
        };
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (tail)
                {
                    tail.Enqueue(line);
                    if (tail.Count > 5)
                    {
                        tail.Dequeue();
                    }
                }
            }
        };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        var exited = child.WaitForExitAsync();
        string Tail()
        {
            lock (tail)
            {
                return string.Join(" | ", tail);
            }
        }
        if (stop is { } plan)
        {
            var first = await Task.WhenAny(marker.Task, exited, Task.Delay(ChildPatience));
            if (first != marker.Task)
            {
                if (!child.HasExited)
                {
                    child.Kill(entireProcessTree: true);
                }
                return new(false, null, $"no {plan.Marker} from the child ({Tail()})");
            }
            await Task.WhenAny(Task.Delay(plan.DelayMs), exited);
            lock (seen)
            {
                stopping = true;
            }
            if (!child.HasExited)
            {
                if (plan.Signal == Signal.Kill)
                {
                    child.Kill(entireProcessTree: true);
                }
                else
                {
                    _ = kill(child.Id, 15);
                }
            }
            if (await Task.WhenAny(exited, Task.Delay(ChildPatience)) != exited)
            {
                child.Kill(entireProcessTree: true);
                return new(false, null, $"the child did not end after {plan.Signal} ({Tail()})");
            }
            lock (seen)
            {
                return new(true, state, "", [.. seen]);
            }
        }
        if (await Task.WhenAny(exited, Task.Delay(ChildPatience)) != exited)
        {
            child.Kill(entireProcessTree: true);
            return new(false, null, $"the child did not end ({Tail()})");
        }
        await child.WaitForExitAsync();
        return child.ExitCode == 0 && state is not null ? new(true, state, "") : new(false, null, $"exit {child.ExitCode} ({Tail()})");
    }

    [DllImport("libc", SetLastError = true)]
#pragma warning disable SYSLIB1054 // one signal call; a source-generated import is not worth it here
    private static extern int kill(int pid, int signal);
#pragma warning restore SYSLIB1054

    private static async Task ForEachAsync<T>(List<T> items, int parallel, Func<T, int, Task> run)
    {
        using var gate = new SemaphoreSlim(parallel);
        await Task.WhenAll(items.Select(async (item, index) =>
        {
            await gate.WaitAsync();
            try
            {
                await run(item, index);
            }
            finally
            {
                gate.Release();
            }
        }));
    }

    private static string Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        return to;
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
