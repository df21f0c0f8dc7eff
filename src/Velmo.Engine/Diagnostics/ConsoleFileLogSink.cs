/*
 * Formats each entry as one UTC-stamped line and writes it to the console and, when the
 * constructor could open one, to a log file, with one lock serialising writes and disposal.
 */
using System.Globalization;

namespace Velmo.Engine.Diagnostics;

/// <summary>Writes entries to the console and appends them to a log file.</summary>
public sealed class ConsoleFileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter? _file;

    /// <param name="filePath">The log file; null logs to the console only.</param>
    public ConsoleFileLogSink(string? filePath)
    {
        if (filePath is null)
        {
            return;
        }
        try
        {
            // The full path comes first because a bare file name has an empty directory part,
            // which CreateDirectory rejects.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            // AutoFlush hands each line to the file at once, so entries are not left in the
            // writer's buffer if the process dies.
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (IOException ex)
        {
            // _file stays null here, so logging continues on the console alone.
            Console.Error.WriteLine($"[Warning] log file {filePath} not writable: {ex.Message}");
        }
        catch (UnauthorizedAccessException ex)
        {
            Console.Error.WriteLine($"[Warning] log file {filePath} not writable: {ex.Message}");
        }
    }

    public void Write(LogLevel level, string message)
    {
        // Stamped before the lock, so concurrent entries can land slightly out of time order.
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}");
        lock (_gate)
        {
            if (level == LogLevel.Information)
            {
                Console.Out.WriteLine(line);
            }
            else
            {
                Console.Error.WriteLine(line);
            }
            _file?.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
        }
    }
}
