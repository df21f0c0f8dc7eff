using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Velmo.Server.LiveOps;
using Velmo.Server.LiveOps.Storage;
using Velmo.Server.Storage;
using Velmo.Server.Tests.LiveOps;
using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests;

/// <summary>
/// A SQLite database written by an earlier build (fixtures/server-v1: a device player who logged in to the backend
/// and saved resources, a girl and images, with the secrets it was given in velmo-v1.json) opens in this one with
/// its players, secrets and progress. Its two player tables (the live-operations players and the backend's, each
/// with the player's creation time) become one: the backend keeps only its id of each player.
/// </summary>
public sealed class EarlierDatabaseTests : IDisposable
{
    private readonly TempDirectory _directory = new();

    private static string Fixture => Path.Combine(LiveOpsTestServer.FixtureFolder(), "..", "server-v1");

    [Fact]
    public async Task The_migration_keeps_every_row_of_every_player_and_a_second_open_changes_nothing()
    {
        var path = _directory.File("velmo.db");
        File.Copy(Path.Combine(Fixture, "velmo-v1.db"), path);
        // The earlier build's backend kept a creation time of its own beside the registry's.
        Assert.Contains("created_at", Columns(path, "players"));
        var before = Rows(path, skip: "players.created_at");
        Assert.Contains("players|1|e7f594c14dc3611ebf6aeed045fa0ae6", before);

        await OpenStoresAsync(path);
        Assert.Equal(["id", "login_id"], Columns(path, "players"));
        Assert.Equal(before, Rows(path));
        // Every player the backend holds is a player of the registry.
        Assert.Equal(0L, Scalar(path, "SELECT COUNT(*) FROM players WHERE login_id NOT IN (SELECT player_id FROM liveops_players);"));
        var migrated = Schema(path) + string.Join("\n", Rows(path));

        await OpenStoresAsync(path);
        Assert.Equal(migrated, Schema(path) + string.Join("\n", Rows(path)));
    }

    [Fact]
    public async Task Its_players_tokens_and_progress_still_work()
    {
        var fixture = Fixture;
        var path = _directory.File("velmo.db");
        File.Copy(Path.Combine(fixture, "velmo-v1.db"), path);
        var given = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(fixture, "velmo-v1.json")))!;
        // An hour after the earlier build wrote it: its tokens have not expired yet.
        var time = new ManualTimeProvider(DateTimeOffset.Parse(given["CreatedAt"], System.Globalization.CultureInfo.InvariantCulture).AddHours(1));
        await using var service = await LiveOpsTestServer.StartAsync("sqlite:" + path, LiveOpsEnvironment.Production, time: time);
        using var api = new HttpClient { BaseAddress = service.Server.BaseAddress };

        // The backend token the earlier build issued still opens the player's progress.
        const string RESOURCES = """{"Resources":[{"ItemId":"tile","Value":7},{"ItemId":"tutorial","Value":3}]}""";
        Assert.Equal(RESOURCES, await ReadAsync(api, "game/GetUserResources", given["BackendToken"]));
        Assert.Equal("""{"Girls":[{"Type":"Ann","Level":4,"CardsCount":2,"DialogueNumber":1,"DialogueStep":5,"Dialogues":[{"Number":1,"Answers":[{"Number":2,"Option":1}]}]}]}""",
            await ReadAsync(api, "game/GetGirls", given["BackendToken"]));
        Assert.Equal("""{"Images":["ann.1","ann.2"]}""", await ReadAsync(api, "game/GetGirlImages", given["BackendToken"]));

        // So does its live-operations session, and the device secret opens a new session of the same player.
        Assert.Equal(given["PlayerId"], (await service.OkAsync(HttpMethod.Get, "profile", given["SessionToken"])).GetProperty("PlayerId").GetString());
        var session = await service.SessionAsync(given["PlayerId"], given["DeviceSecret"]);
        Assert.Equal(given["PlayerId"], session.GetProperty("PlayerId").GetString());

        // A new backend login of that player reaches the same backend player and progress.
        var ticket = (await service.OkAsync(HttpMethod.Post, "backend-ticket", session.GetProperty("Token").GetString(), "{}")).GetProperty("Ticket").GetString()!;
        var login = JsonDocument.Parse(await api.GetStringAsync("auth/login?loginId=" + Uri.EscapeDataString(ticket))).RootElement;
        Assert.Equal(given["BackendUserId"], login.GetProperty("UserId").ToString());
        // The account's creation time is the registry's, the one the player was made at.
        Assert.Equal(DateTimeOffset.Parse(given["CreatedAt"], System.Globalization.CultureInfo.InvariantCulture),
            DateTimeOffset.Parse(login.GetProperty("UserCreated").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(RESOURCES, await ReadAsync(api, "game/GetUserResources", login.GetProperty("Token").GetString()!));

        // Once past its lifetime the earlier token opens nothing, like any other.
        time.Advance(TimeSpan.FromDays(1));
        using var request = new HttpRequestMessage(HttpMethod.Get, "game/GetUserResources");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", given["BackendToken"]);
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.SendAsync(request)).StatusCode);
    }

    private static async Task<string> ReadAsync(HttpClient api, string path, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await api.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>Opens both stores on the file, as a server start does (the backend's first), and closes them.</summary>
    private static async Task OpenStoresAsync(string path)
    {
        var setting = StorageSetting.Parse("sqlite:" + path);
        await using (var game = StorageFactory.Open(setting))
        {
            await game.InitializeAsync();
            await using var liveOps = LiveOpsStorage.Open(setting);
            await liveOps.InitializeAsync();
        }
        SqliteConnection.ClearAllPools();
    }

    private static SqliteConnection Open(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    private static object? Scalar(string path, string sql)
    {
        using var connection = Open(path);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static List<string> Columns(string path, string table)
    {
        using var connection = Open(path);
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT name FROM pragma_table_info('{table}') ORDER BY cid;";
        using var reader = command.ExecuteReader();
        var columns = new List<string>();
        while (reader.Read())
        {
            columns.Add(reader.GetString(0));
        }
        return columns;
    }

    /// <summary>The schema as SQLite keeps it, and both stores' schema versions.</summary>
    private static string Schema(string path)
    {
        using var connection = Open(path);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT type || ' ' || name || ': ' || COALESCE(sql, '') FROM sqlite_master ORDER BY type, name;";
        using var reader = command.ExecuteReader();
        var lines = new List<string>();
        while (reader.Read())
        {
            lines.Add(reader.GetString(0));
        }
        return string.Join("\n", lines) + $"\nversion {Scalar(path, "PRAGMA user_version;")}, live operations {Scalar(path, "SELECT MAX(version) FROM liveops_schema;")}\n";
    }

    /// <summary>Every row of every table but the schema versions' as "table|value|value...", sorted; <paramref name="skip"/> names a column left out.</summary>
    private static List<string> Rows(string path, string? skip = null)
    {
        var tables = new List<string>();
        using (var connection = Open(path))
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT IN ('liveops_schema', 'sqlite_sequence') ORDER BY name;";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                tables.Add(reader.GetString(0));
            }
        }
        var rows = new List<string>();
        foreach (var table in tables)
        {
            var columns = Columns(path, table).Where(c => $"{table}.{c}" != skip).ToList();
            using var connection = Open(path);
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT {string.Join(", ", columns)} FROM {table};";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                rows.Add(table + "|" + string.Join("|", Enumerable.Range(0, reader.FieldCount).Select(i => reader.GetValue(i) switch
                {
                    byte[] bytes => Convert.ToHexString(bytes),
                    var value => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture),
                })));
            }
        }
        rows.Sort(StringComparer.Ordinal);
        return rows;
    }

    public void Dispose() => _directory.Dispose();
}
