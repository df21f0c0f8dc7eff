using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Velmo.App;
using Velmo.Engine.Diagnostics;

namespace Velmo.Desktop;

/// <summary>
/// What an unhandled error leaves behind: a report in the data folder's <see cref="Folder"/> (the error, the log's
/// last lines, the version, the machine), named so that the next start finds it and tells the player where it is.
/// </summary>
internal static class CrashReport
{
    public const string Folder = "crashes";

    /// <summary>The file naming the newest report the player has not been told about yet.</summary>
    private const string UnseenFile = "unseen.txt";

    private static int _written;

    /// <summary>Writes the report of <paramref name="error"/> once per run and returns its path, or null when it could not be written.</summary>
    public static string? Write(string dataDirectory, object error, LogTail tail)
    {
        if (Interlocked.Exchange(ref _written, 1) != 0)
        {
            return null;
        }
        try
        {
            var folder = Path.Combine(dataDirectory, Folder);
            Directory.CreateDirectory(folder);
            var now = DateTimeOffset.UtcNow;
            var path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"crash-{now:yyyyMMdd-HHmmss}.txt"));
            File.WriteAllText(path, Compose(error, tail.Lines(), now));
            File.WriteAllText(Path.Combine(folder, UnseenFile), Path.GetFileName(path));
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"velmo: the crash report could not be written: {ex.Message}");
            return null;
        }
    }

    /// <summary>The report's text.</summary>
    public static string Compose(object error, IReadOnlyList<string> logLines, DateTimeOffset time)
    {
        var text = new StringBuilder();
        text.AppendLine("Velmo crash report");
        text.AppendLine(CultureInfo.InvariantCulture, $"Time: {time:yyyy-MM-dd HH:mm:ss} UTC");
        text.AppendLine(CultureInfo.InvariantCulture, $"Version: {GameInfo.Version}");
        text.AppendLine(CultureInfo.InvariantCulture, $"System: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})");
        text.AppendLine(CultureInfo.InvariantCulture, $"Runtime: {RuntimeInformation.FrameworkDescription} ({RuntimeInformation.RuntimeIdentifier})");
        text.AppendLine(CultureInfo.InvariantCulture,
            $"Machine: {Environment.ProcessorCount} processors, {GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)} MB of memory available to the game");
        text.AppendLine(CultureInfo.InvariantCulture, $"Process: {Environment.WorkingSet / (1024 * 1024)} MB in use, up {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds:0} s");
        text.AppendLine();
        text.AppendLine("Error:");
        text.AppendLine(error.ToString());
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"The log's last {logLines.Count} lines:");
        foreach (var line in logLines)
        {
            text.AppendLine(line);
        }
        return text.ToString();
    }

    /// <summary>
    /// The report of a crash the player has not been told about yet, or null; from now on it counts as told, so the
    /// next start does not tell again.
    /// </summary>
    public static string? TakeUnseen(string dataDirectory)
    {
        var marker = Path.Combine(dataDirectory, Folder, UnseenFile);
        try
        {
            if (!File.Exists(marker))
            {
                return null;
            }
            var name = Path.GetFileName(File.ReadAllText(marker).Trim());
            File.Delete(marker);
            var path = Path.Combine(dataDirectory, Folder, name);
            return name.Length > 0 && File.Exists(path) ? path : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"velmo: the last crash report could not be read: {ex.Message}");
            return null;
        }
    }
}

/// <summary>The platform log's last lines, kept in memory for a crash report.</summary>
internal sealed class LogTail(int capacity = 200) : ILogSink
{
    private readonly Queue<string> _lines = new();

    public void Write(LogLevel level, string message)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}");
        lock (_lines)
        {
            _lines.Enqueue(line);
            while (_lines.Count > capacity)
            {
                _lines.Dequeue();
            }
        }
    }

    public IReadOnlyList<string> Lines()
    {
        lock (_lines)
        {
            return [.. _lines];
        }
    }
}
