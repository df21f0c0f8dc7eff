using Microsoft.Data.Sqlite;

namespace Velmo.Desktop.Tests;

/// <summary>
/// Copies of a played data folder with one file damaged each: the program never stops without a window and
/// never loses progress silently. It regenerates what it can, restores the newest good copy of the saved game and
/// says so, or says that nothing could be restored and offers to start over.
/// </summary>
public class DamagedDataFolderTests(PlayedDataFolder played) : IClassFixture<PlayedDataFolder>
{
    public enum Outcome
    {
        /// <summary>No notice: the game starts with the progress it had.</summary>
        Kept,

        /// <summary>The repaired notice, then the game with the progress of the newest copy.</summary>
        Restored,

        /// <summary>The lost notice; starting over makes a new player.</summary>
        StartedOver,
    }

    private static void Garble(string path, long at, int count)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write);
        stream.Position = at;
        var noise = new byte[count];
        new Random(7).NextBytes(noise);
        stream.Write(noise);
    }

    private static void Truncate(string path, double keep)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write);
        stream.SetLength((long)(stream.Length * keep));
    }

    /// <summary>Leaves a write-ahead log as a crash would (a change in the log, the database not yet checkpointed), then garbles its header.</summary>
    private static void CrashWithDamagedLog(string folder)
    {
        var db = Path.Combine(folder, "backend.db");
        var crashed = Path.Combine(folder, "crashed");
        Directory.CreateDirectory(crashed);
        using (var connection = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA wal_autocheckpoint=0; UPDATE liveops_inventory SET amount = amount - 1 WHERE item_id = 'energy';";
            command.ExecuteNonQuery();
            File.Copy(db, Path.Combine(crashed, "backend.db"));
            File.Copy(db + "-wal", Path.Combine(crashed, "backend.db-wal"));
        }
        File.Copy(Path.Combine(crashed, "backend.db"), db, overwrite: true);
        File.Copy(Path.Combine(crashed, "backend.db-wal"), db + "-wal", overwrite: true);
        Directory.Delete(crashed, recursive: true);
        Garble(db + "-wal", 0, 32);
    }

    public static TheoryData<string, Outcome> Cases => new()
    {
        { "settings emptied", Outcome.Kept },
        { "settings garbled", Outcome.Kept },
        { "database garbled", Outcome.Restored },
        { "database half truncated", Outcome.Restored },
        { "database emptied", Outcome.Restored },
        { "database deleted", Outcome.Restored },
        { "log damaged after a crash", Outcome.Restored },
        { "database and its copies deleted", Outcome.StartedOver },
        { "database garbled and its copies garbled", Outcome.StartedOver },
    };

    private static void Damage(string folder, string damage)
    {
        var db = Path.Combine(folder, "backend.db");
        var settings = Path.Combine(folder, "liveops-settings.json");
        var backups = Directory.GetFiles(Path.Combine(folder, "backups"));
        switch (damage)
        {
            case "settings emptied":
                File.WriteAllText(settings, "");
                break;
            case "settings garbled":
                File.WriteAllText(settings, "{\"GameId\": \"velmo\", \"Public");
                break;
            case "database garbled":
                Garble(db, 0, 8192);
                break;
            case "database half truncated":
                Truncate(db, 0.5);
                break;
            case "database emptied":
                Truncate(db, 0);
                break;
            case "database deleted":
                File.Delete(db);
                break;
            case "log damaged after a crash":
                CrashWithDamagedLog(folder);
                break;
            case "database and its copies deleted":
                File.Delete(db);
                Array.ForEach(backups, File.Delete);
                break;
            case "database garbled and its copies garbled":
                Garble(db, 0, 8192);
                Array.ForEach(backups, b => Garble(b, 0, 8192));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_damaged_file_never_stops_the_game_and_never_loses_progress_silently(string damage, Outcome outcome)
    {
        if (played.SkipReason is not null)
        {
            Assert.Skip(played.SkipReason);
        }
        using var temp = new TempFolder();
        var folder = played.CopyTo(temp.File("data"));
        Damage(folder, damage);
        var notice = temp.File("notice.png");
        var script = temp.File("script.txt");
        var answer = outcome switch
        {
            Outcome.Restored => $"wait-for {Launch.ContinueButtonName} 60\nscreenshot {notice}\nclick {Launch.ContinueButtonName}\n",
            Outcome.StartedOver => $"wait-for {Launch.StartOverButtonName} 60\nscreenshot {notice}\nclick {Launch.StartOverButtonName}\n",
            _ => "",
        };
        // The played player tapped the tutorial's first hint away; a player started over meets it again.
        var hint = outcome == Outcome.StartedOver ? DesktopProcess.TapFirstTutorialHint : "";
        File.WriteAllText(script, answer + hint + "wait-for PlayButton 60\nwait 1\nquit\n");

        using var program = RunningProgram.Start(["--data-dir", folder, "--script", script], out var reason);
        if (program is null)
        {
            Assert.Skip(reason);
        }

        Assert.True(await program.WaitForExitAsync() == 0, program.Output);
        var (player, tile) = PlayedDataFolder.Progress(folder);
        if (outcome == Outcome.StartedOver)
        {
            Assert.NotEqual(played.Played.PlayerId, player);
            Assert.True(tile != played.Played.Tile, $"a new player starts on the first tile, not the played one ({tile})");
        }
        else
        {
            Assert.Equal(played.Played, (player, tile));
        }
        Assert.Equal(outcome != Outcome.Kept, File.Exists(notice));
        if (damage is "database garbled" or "database half truncated" or "log damaged after a crash" or "database garbled and its copies garbled")
        {
            // The damaged files are kept aside, not deleted.
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(folder, "damaged"), "*", SearchOption.AllDirectories));
        }
        // A good copy of the saved game exists again for the next time.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(folder, "backups"), "*.db"));
    }
}
