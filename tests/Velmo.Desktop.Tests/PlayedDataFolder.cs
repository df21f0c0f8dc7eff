using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Velmo.Desktop.Tests;

/// <summary>A data folder the program has played in: started, rolled once (the token walked and its tile was saved) and quit.</summary>
public sealed class PlayedDataFolder : IAsyncLifetime
{
    private readonly TempFolder _temp = new();

    public string Path => _temp.File("played");

    public string? SkipReason { get; private set; }

    /// <summary>
    /// The player's id at the live-operations service and the board tile the roll left the token on: progress that
    /// nothing but play changes (energy would come back by itself while the tests run).
    /// </summary>
    public (string PlayerId, long Tile) Played { get; private set; }

    public async ValueTask InitializeAsync()
    {
        var script = _temp.File("play.txt");
        File.WriteAllText(script, DesktopProcess.TapFirstTutorialHint + "wait-for PlayButton 60\nwait 1\nclick PlayButton\nwait-for StopButton 30\nwait 0.3\nclick StopButton\nwait 6\nquit\n");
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
        if (Played.Tile < 1)
        {
            throw new InvalidOperationException($"the played run's roll saved no walk (tile {Played.Tile}):\n{program.Output}");
        }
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

    /// <summary>The data folder's current player and the token's saved tile in its database (-1 when none is saved).</summary>
    public static (string PlayerId, long Tile) Progress(string dataFolder)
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
        command.CommandText = "SELECT r.value FROM resources r JOIN players p ON p.id = r.player_id WHERE p.login_id = $p AND r.item_id = 'tile';";
        command.Parameters.AddWithValue("$p", player);
        return (player, Convert.ToInt64(command.ExecuteScalar() ?? -1L, System.Globalization.CultureInfo.InvariantCulture));
    }

    public ValueTask DisposeAsync()
    {
        _temp.Dispose();
        return ValueTask.CompletedTask;
    }
}
