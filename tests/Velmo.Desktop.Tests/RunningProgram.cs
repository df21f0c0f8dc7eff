using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Velmo.Desktop.Tests;

/// <summary>
/// The desktop program running as a child process on a display of its own (a real one or an Xvfb server started
/// for it), with its output collected line by line so a test can wait for what it prints, signal it and await its exit.
/// </summary>
internal sealed partial class RunningProgram : IDisposable
{
    /// <summary>How long a test waits for the program to print a line or to exit: generous, and ended at once when it happens.</summary>
    public static readonly TimeSpan Budget = TimeSpan.FromSeconds(90);

    private readonly Process _process;
    private readonly VirtualDisplay _display;
    private readonly StringBuilder _output = new();
    private readonly List<(string Text, TaskCompletionSource<string> Seen)> _waiters = [];

    private RunningProgram(Process process, VirtualDisplay display)
    {
        _process = process;
        _display = display;
    }

    public int Id => _process.Id;

    /// <summary>Everything printed so far, standard output and errors interleaved.</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>Starts the program, or returns null with the reason when there is no display to give it.</summary>
    public static RunningProgram? Start(IEnumerable<string> args, out string reason, string? screen = null, IDictionary<string, string>? environment = null)
    {
        var display = VirtualDisplay.OpenForChild(out reason, screen);
        if (display is null)
        {
            return null;
        }
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(DesktopProcess.ProgramPath());
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = display.Name;
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            // An empty value removes the variable.
            if (value.Length == 0)
            {
                start.Environment.Remove(key);
            }
            else
            {
                start.Environment[key] = value;
            }
        }
        var process = new Process { StartInfo = start };
        var running = new RunningProgram(process, display);
        process.OutputDataReceived += (_, e) => running.OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => running.OnLine(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return running;
    }

    /// <summary>Completes with the first line that contains the text (printed before or after the call).</summary>
    public async Task<string> WaitForLineAsync(string text)
    {
        var seen = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_output)
        {
            var earlier = _output.ToString().Split('\n').FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            if (earlier is not null)
            {
                return earlier;
            }
            _waiters.Add((text, seen));
        }
        var exited = _process.WaitForExitAsync();
        var first = await Task.WhenAny(seen.Task, exited, Task.Delay(Budget));
        if (first == seen.Task)
        {
            return await seen.Task;
        }
        throw new TimeoutException(first == exited
            ? $"the program exited ({_process.ExitCode}) without printing '{text}':\n{Output}"
            : $"the program did not print '{text}' within {Budget.TotalSeconds:0} s:\n{Output}");
    }

    /// <summary>Sends a POSIX signal (SIGTERM 15, SIGINT 2, ...).</summary>
    public void Signal(int signal)
    {
        if (Kill(_process.Id, signal) != 0)
        {
            throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed: {Marshal.GetLastPInvokeError()}");
        }
    }

    /// <summary>The exit code once the program has ended.</summary>
    public async Task<int> WaitForExitAsync()
    {
        using var budget = new CancellationTokenSource(Budget);
        try
        {
            await _process.WaitForExitAsync(budget.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"the program did not exit within {Budget.TotalSeconds:0} s:\n{Output}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    private void OnLine(string? line)
    {
        if (line is null)
        {
            return;
        }
        List<TaskCompletionSource<string>> matched = [];
        lock (_output)
        {
            _output.AppendLine(line);
            for (var i = _waiters.Count - 1; i >= 0; i--)
            {
                if (line.Contains(_waiters[i].Text, StringComparison.Ordinal))
                {
                    matched.Add(_waiters[i].Seen);
                    _waiters.RemoveAt(i);
                }
            }
        }
        matched.ForEach(m => m.TrySetResult(line));
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        _display.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
