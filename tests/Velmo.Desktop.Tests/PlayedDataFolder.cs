using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Velmo.Desktop.Tests;

/// <summary>A data folder the program has played in: started, rolled once (spending energy) and quit.</summary>
public sealed class PlayedDataFolder : IAsyncLifetime
{
    private readonly TempFolder _temp = new();

    public string Path => _temp.File("played");

    public string? SkipReason { get; private set; }

    /// <summary>The player's id at the live-operations service and their energy after the roll.</summary>
    public (string PlayerId, long Energy) Played { get; private set; }

    public async ValueTask InitializeAsync()
    {
        var script = _temp.File("play.txt");
        File.WriteAllText(script, "wait-for PlayButton 60\nwait 1\nclick PlayButton\nwait 2\nquit\n");
        using var program = RunningProgram.Start(["--data-dir", Path, "--script", script], out var reason);
        if (program is null)
        {
            SkipReason = reason;
            return;
        }
        var code = await program.WaitForExitAsync();
        if (code != 0)
        {
            throw new InvalidOperationException($"the played run failed ({code}):\n{program.Output}");
        }
        Played = Progress(Path);
    }

    /// <summary>A copy of the played folder for one case to damage.</summary>
    public string CopyTo(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories))
        {
            var target = System.IO.Path.Combine(folder, System.IO.Path.GetRelativePath(Path, file));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return folder;
    }

    /// <summary>The data folder's current player and their energy in its database.</summary>
    public static (string PlayerId, long Energy) Progress(string dataFolder)
    {
        var prefs = JsonDocument.Parse(File.ReadAllText(System.IO.Path.Combine(dataFolder, "prefs.json"))).RootElement;
        var player = prefs.GetProperty("velmo_env0_userId").GetString()!;
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = System.IO.Path.Combine(dataFolder, "backend.db"),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT amount FROM liveops_inventory WHERE player_id = $p AND item_id = 'energy';";
        command.Parameters.AddWithValue("$p", player);
        return (player, Convert.ToInt64(command.ExecuteScalar() ?? -1L, System.Globalization.CultureInfo.InvariantCulture));
    }

    public ValueTask DisposeAsync()
    {
        _temp.Dispose();
        return ValueTask.CompletedTask;
    }
}
