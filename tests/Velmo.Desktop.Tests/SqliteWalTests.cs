/*
 * Checks SqliteWal.FindDamage against a real write-ahead log that is left whole or spoiled in one
 * chosen place. CrashedLog produces the log, Change edits its bytes, and the theory compares the
 * finding with the expected text, where null means no damage may be reported. What separates the
 * cases is whether committed transactions would be lost.
 */
using Microsoft.Data.Sqlite;

namespace Velmo.Desktop.Tests;

/// <summary>Telling a damaged write-ahead log from one a crash merely cut short.</summary>
public class SqliteWalTests
{
    /// <summary>A log as a crash leaves it: many committed transactions, none checkpointed into the database yet.</summary>
    private static string CrashedLog(TempFolder temp)
    {
        var db = temp.File("game.db");
        var log = temp.File("copy.db-wal");
        // Without pooling, Dispose really closes the database and releases its files.
        using (var connection = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Turning automatic checkpoints off keeps the commits in the log.
            command.CommandText = "PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0; CREATE TABLE t (v BLOB);";
            command.ExecuteNonQuery();
            for (var i = 0; i < 12; i++)
            {
                // Each insert runs outside an explicit transaction, so it commits by itself and
                // adds its own frames.
                command.CommandText = $"INSERT INTO t VALUES (randomblob(3000));";
                command.ExecuteNonQuery();
            }
            // The copy must be made while the connection is open, since closing the last one
            // checkpoints the log and deletes it.
            File.Copy(db + "-wal", log);
        }
        return log;
    }

    private static void Change(string path, Action<FileStream> change)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        change(stream);
    }

    [Theory]
    [InlineData("as the crash left it", null)]
    [InlineData("cut short inside its last frame", null)]
    [InlineData("cut short inside its header", "cut short inside its header")]
    [InlineData("header garbled", "no valid header")]
    [InlineData("header checksum broken", "header of its write-ahead log is damaged")]
    [InlineData("a frame garbled in the middle", "damaged in the middle")]
    public void A_log_is_damaged_only_when_SQLite_would_drop_committed_work(string state, string? damage)
    {
        using var temp = new TempFolder();
        var log = CrashedLog(temp);
        // The untouched state has no case and goes to the check unchanged.
        switch (state)
        {
            case "cut short inside its last frame":
                // A frame is a 24-byte header plus a whole page, so losing 100 bytes spoils only
                // the last one.
                Change(log, s => s.SetLength(s.Length - 100));
                break;
            case "cut short inside its header":
                Change(log, s => s.SetLength(20));
                break;
            case "header garbled":
                // The stream opens at position 0, so this overwrites the magic number and the
                // format version.
                Change(log, s => s.Write(new byte[8]));
                break;
            case "header checksum broken":
                Change(log, s =>
                {
                    // Byte 12 belongs to the checkpoint sequence number: the magic number stays
                    // valid, but the checksum in bytes 24 to 31 no longer matches.
                    s.Position = 12;
                    s.WriteByte(0x5A);
                });
                break;
            case "a frame garbled in the middle":
                Change(log, s =>
                {
                    // Inside the page data of a frame well before the end (frames follow the 32-byte header).
                    s.Position = 32 + 24 + 100;
                    // Offset 156 lies in the first frame's page, so its checksum fails while
                    // committed frames still follow.
                    s.Write(Enumerable.Repeat((byte)0xA5, 64).ToArray());
                });
                break;
        }

        var found = SqliteWal.FindDamage(log);

        if (damage is null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.Contains(damage, found, StringComparison.Ordinal);
        }
    }
}
