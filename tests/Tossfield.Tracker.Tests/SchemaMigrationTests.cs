using System.Globalization;
using Microsoft.Data.Sqlite;
using Tossfield.Tracker.Storage;
using Tossfield.Tracker.Storage.Sqlite;

namespace Tossfield.Tracker.Tests;

public sealed class SchemaMigrationTests
{
    [Fact]
    public async Task A_database_of_the_first_schema_version_is_migrated_and_keeps_its_rows()
    {
        string folder = TestTracker.NewFolder();
        string dataFolder = Path.Combine(folder, "data");
        Directory.CreateDirectory(dataFolder);
        using (var connection = new SqliteConnection("Data Source=" + Path.Combine(dataFolder, "tracker.db") + ";Pooling=False"))
        {
            connection.Open();
            SqliteDatabase.Migrate(connection, targetVersion: 1);
            using SqliteCommand insert = connection.CreateCommand();
            insert.CommandText = """
                INSERT INTO players (player_id, game_id, device_id, platform, environment, user_age, lang, device_model, device_os, client_version, created_at, last_seen_at)
                VALUES (5, 7, 'old-device', 2, 3, 10, 'English', 'Phone', 'Android 14', '1.2', 0, 0);
                INSERT INTO session_records (game_id, player_id, record_key, duration, impression_data, content_hash, occurrence, received_at)
                VALUES (7, 5, '5_100', 30, '{}', 'old', 1, 0);
                """;
            insert.ExecuteNonQuery();
        }

        await using TestTracker tracker = await TestTracker.StartAsync(folder, new TrackerServerOptions
        {
            DataFolder = dataFolder,
            Games = [Games.TrackerGame.WithSecret(TestTracker.GameId, TestTracker.Secret)],
        });
        long samePlayer = await tracker.RegisterAsync("old-device");
        TrackerReply confirmed = await tracker.PostAsync("updateSessionDataSuccess", ("keys", "5_100"));
        long newPlayer = await tracker.RegisterAsync("new-device");

        Assert.Equal(TrackerSchema.LatestVersion, tracker.Store.SchemaVersion);
        Assert.Equal(5, samePlayer);
        Assert.Equal(1, (int)confirmed.Body["confirmed"]!);
        Assert.True(tracker.Store.GetSessionRecords().Single().Confirmed);
        Assert.True(newPlayer > 5);
    }

    [Fact]
    public async Task A_database_written_by_a_newer_server_is_refused_and_left_untouched()
    {
        string folder = TestTracker.NewFolder();
        string path = Path.Combine(folder, "tracker.db");
        int newer = TrackerSchema.LatestVersion + 1;
        using (var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            connection.Open();
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = string.Create(CultureInfo.InvariantCulture, $"CREATE TABLE future (x); PRAGMA user_version = {newer};");
            command.ExecuteNonQuery();
        }

        var error = await Assert.ThrowsAsync<TrackerStoreException>(() => TrackerServer.StartAsync(folder, [Games.TrackerGame.WithSecret(1, "secret-one")], TestContext.Current.CancellationToken));

        Assert.Contains("newer", error.Message, StringComparison.Ordinal);
        Assert.Equal(newer, TrackerStoreReader.Open(path).SchemaVersion);
    }
}
