/*
 * Follows games and their secrets from the games file, the command line or the database into a
 * tracker server. The server tests put a games file in a fresh folder, start a TestTracker on it
 * or on a database, in two cases change the file while it runs, and read the effect from an
 * "initialize" reply or from the server's list of games. The parser tests pass text to
 * GamesFile.Parse and check the wording of the DataFileException. The command tests go through
 * TrackerCommands.RunAsync with in-memory readers and writers, so exit codes and captured error
 * text are their evidence.
 */
using System.Net;
using Tossfield.DataFiles;
using Tossfield.Tracker.CommandLine;
using Tossfield.Tracker.Games;

namespace Tossfield.Tracker.Tests;

public sealed class SecretAndGamesFileTests
{
    [Fact]
    public async Task Rotating_a_secret_on_the_command_line_takes_effect_on_the_running_server()
    {
        string folder = TestTracker.NewFolder();
        string gamesFile = Path.Combine(folder, "games.json");
        // Game 7 gets the secret that the tracker's ordinary requests carry, so the first
        // handshake below can succeed. The local RunAsync drops the error text, which leaves the
        // exit code as the sign of failure.
        Assert.Equal(0, await RunAsync(["add-game", "--id", "7", "--name", "Test", "--games", gamesFile, "--iterations", "1000", "--secret-from-stdin"], TestTracker.Secret + "\n"));
        // A check interval of zero lets the request right after a file change see that change;
        // with a longer one the old secret could still be accepted when the assertions run.
        await using TestTracker tracker = await TestTracker.StartAsync(folder, new TrackerServerOptions
        {
            DataFolder = Path.Combine(folder, "data"),
            GamesFile = gamesFile,
            GamesFileCheckInterval = TimeSpan.Zero,
        });
        Assert.Equal(HttpStatusCode.OK, (await tracker.PostAsync("initialize", TestTracker.HandshakeFields("d"))).Status);

        // The variable is set for the whole test process, so its name must not be shared with
        // another test; StoreTests adds the store kind to a similar name.
        Environment.SetEnvironmentVariable("TOSSFIELD_TEST_ROTATED_SECRET", "rotated-secret-7");
        Assert.Equal(0, await RunAsync(["set-secret", "--id", "7", "--games", gamesFile, "--iterations", "1000", "--secret-from-env", "TOSSFIELD_TEST_ROTATED_SECRET"], ""));
        TrackerReply old = await tracker.PostAsync("initialize", TestTracker.HandshakeFields("d"));
        // PostAsync keeps sending the old secret, so the new one has to go through PostRawAsync
        // with the game fields spelled out.
        TrackerReply rotated = await tracker.PostRawAsync("initialize",
            [("clientApiVersion", "1.2"), ("secretKey", "rotated-secret-7"), ("gameId", "7"), .. TestTracker.HandshakeFields("d")]);

        Assert.Equal((HttpStatusCode.Unauthorized, -1), (old.Status, old.ReturnCode));
        Assert.Equal((HttpStatusCode.OK, 0), (rotated.Status, rotated.ReturnCode));
        string text = await File.ReadAllTextAsync(gamesFile, TestContext.Current.CancellationToken);
        // The file may hold a hash only, so neither the new secret nor the replaced one may be
        // found in its text.
        Assert.DoesNotContain("rotated-secret-7", text, StringComparison.Ordinal);
        Assert.DoesNotContain(TestTracker.Secret, text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_games_file_broken_while_the_server_runs_keeps_the_last_good_games()
    {
        string folder = TestTracker.NewFolder();
        string gamesFile = Path.Combine(folder, "games.json");
        // The server needs one good load first, because that load is what it must fall back on
        // later.
        GamesFile.Save(gamesFile, [TrackerGame.WithSecret(TestTracker.GameId, TestTracker.Secret)]);
        await using TestTracker tracker = await TestTracker.StartAsync(folder, new TrackerServerOptions
        {
            DataFolder = Path.Combine(folder, "data"),
            GamesFile = gamesFile,
            GamesFileCheckInterval = TimeSpan.Zero,
        });

        // The text stops inside the array, so it is not valid JSON and reading it again must fail.
        await File.WriteAllTextAsync(gamesFile, "{\"games\": [", TestContext.Current.CancellationToken);
        TrackerReply reply = await tracker.PostAsync("initialize", TestTracker.HandshakeFields("d"));

        // Success here means the failed reload neither emptied the list of games nor stopped the
        // server: the secret from the first load is still accepted.
        Assert.Equal((HttpStatusCode.OK, 0), (reply.Status, reply.ReturnCode));
    }

    [Fact]
    public void The_development_games_file_holds_game_one_with_a_hash_of_the_development_secret()
    {
        // This loads the development file itself and not a copy, so editing that file can break
        // the test.
        IReadOnlyList<TrackerGame> games = GamesFile.Load(TrackerServer.DevelopmentGamesFile);

        TrackerGame game = Assert.Single(games);
        Assert.Equal(1, game.GameId);
        Assert.True(game.IsSecretValid("tossfield-dev-secret"));
        // One extra character must be enough for a refusal, which rules out a comparison of the
        // beginning only.
        Assert.False(game.IsSecretValid("tossfield-dev-secret2"));
        Assert.True((bool)game.GameSettings["trackProgress"]!);
        Assert.True(game.Settings.ContainsKey("idfaAuthenticationOnInitialize"));
    }

    /// <summary>
    /// The rows go from the outside in: the root value, a missing id, a hash of the wrong form, a
    /// hash refused for its salt, and an id with a fraction. Positions in the field path count from
    /// zero, so the first game is games[0].
    /// </summary>
    [Theory]
    [InlineData("[]", "must be a JSON object with a \"games\" array")]
    [InlineData("{\"games\":[{\"name\":\"x\"}]}", "field 'games[0].gameId': is missing")]
    [InlineData("{\"games\":[{\"gameId\":1,\"secretHash\":\"plain-secret\"}]}", "field 'games[0].secretHash': must have the form")]
    [InlineData("{\"games\":[{\"gameId\":1,\"secretHash\":\"pbkdf2-sha256$1000$AAAAAAAAAAA=$AAAA\"}]}", "field 'games[0].secretHash': needs a salt")]
    [InlineData("{\"games\":[{\"gameId\":1.5}]}", "field 'games[0].gameId': must be a whole number")]
    public void A_malformed_games_file_is_refused_with_the_file_and_field_named(string text, string expected)
    {
        // The name passed here is what the message must start with; the test creates no such file.
        var error = Assert.Throws<DataFileException>(() => GamesFile.Parse(text, "games.json"));

        Assert.StartsWith("games.json: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Game_settings_and_ab_tests_are_validated_after_the_secret()
    {
        // A well-formed hash lets parsing get past secretHash to the field under test. The minimum
        // number of iterations keeps making it cheap.
        string hash = SecretHash.Create("some-secret", SecretHash.MinimumIterations).ToString();

        // Doubled braces stand for single ones in an interpolated string. The value 12 lies just
        // outside the accepted range of 1 to 10.
        var quality = Assert.Throws<DataFileException>(() => GamesFile.Parse($"{{\"games\":[{{\"gameId\":1,\"secretHash\":\"{hash}\",\"qualitySetting\":12}}]}}", "g.json"));
        var settings = Assert.Throws<DataFileException>(() => GamesFile.Parse($"{{\"games\":[{{\"gameId\":1,\"secretHash\":\"{hash}\",\"settings\":[]}}]}}", "g.json"));
        // Both entries are valid on their own, so the error must come from comparing ids, and it
        // is reported at the second entry, games[1].
        var twice = Assert.Throws<DataFileException>(() => GamesFile.Parse($"{{\"games\":[{{\"gameId\":1,\"secretHash\":\"{hash}\"}},{{\"gameId\":1,\"secretHash\":\"{hash}\"}}]}}", "g.json"));

        Assert.Contains("field 'games[0].qualitySetting': is 12, must be between 1 and 10", quality.Message, StringComparison.Ordinal);
        Assert.Contains("field 'games[0].settings': must be a JSON object", settings.Message, StringComparison.Ordinal);
        Assert.Contains("field 'games[1].gameId': 1 is listed more than once", twice.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "add-game", "--secret-from-stdin" }, "add-game needs --id N")]
    [InlineData(new[] { "add-game", "--id", "3" }, "give exactly one of")]
    [InlineData(new[] { "add-game", "--id", "x", "--generate-secret" }, "--id must be an integer")]
    [InlineData(new[] { "serve", "--port", "5" }, "unknown flag --port")]
    [InlineData(new[] { "launch" }, "unknown command \"launch\"")]
    public async Task Bad_command_lines_exit_with_code_2_and_name_the_problem(string[] args, string expected)
    {
        var error = new StringWriter();
        string folder = TestTracker.NewFolder();

        // The path is added to each row, so no row can touch a real games file. Standard input is
        // empty, yet the row with --secret-from-stdin must still complain about the missing --id.
        int code = await TrackerCommands.RunAsync([.. args, "--games", Path.Combine(folder, "games.json")], new StringReader(""), TextWriter.Null, error,
            TestContext.Current.CancellationToken);

        Assert.Equal(2, code);
        Assert.Contains(expected, error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Output and error text are both discarded, so a test that needs the message calls
    /// TrackerCommands.RunAsync itself.
    /// </summary>
    private static Task<int> RunAsync(string[] args, string stdin) =>
        TrackerCommands.RunAsync(args, new StringReader(stdin), TextWriter.Null, TextWriter.Null, TestContext.Current.CancellationToken);

    [Fact]
    public async Task A_games_file_is_imported_into_an_empty_database_but_never_over_games_managed_in_the_database()
    {
        string folder = TestTracker.NewFolder();
        string gamesFile = Path.Combine(folder, "games.json");
        File.Copy(TrackerServer.DevelopmentGamesFile, gamesFile);
        var database = Storage.StoreLocation.Sqlite(Path.Combine(folder, "tracker.db"));
        // This server only fills the database with the tracker's usual game and is disposed at the
        // end of the empty block, before the next server opens the same database.
        await using (TestTracker managed = await TestTracker.StartAsync(TestTracker.NewFolder(), new TrackerServerOptions
        {
            DataFolder = folder,
            Database = database,
            Games = [TrackerGame.WithSecret(TestTracker.GameId, TestTracker.Secret)],
        }))
        {
        }

        // The file offers game 1 while the database already holds another game, so the import must
        // be skipped.
        await using TestTracker withFile = await TestTracker.StartAsync(TestTracker.NewFolder(), new TrackerServerOptions
        {
            DataFolder = folder,
            Database = database,
            GamesFile = gamesFile,
        });
        // With another data folder and no database given, this server must begin without games and
        // take over game 1 from the same file. It shows that the file itself is importable.
        await using TestTracker fresh = await TestTracker.StartAsync(TestTracker.NewFolder(), new TrackerServerOptions
        {
            DataFolder = Path.Combine(folder, "fresh"),
            GamesFile = gamesFile,
        });

        Assert.Equal(HttpStatusCode.OK, (await withFile.PostAsync("initialize", TestTracker.HandshakeFields("d"))).Status);
        // Exactly one id is expected, so a merge of both sources would fail as well as a
        // replacement.
        Assert.Equal([TestTracker.GameId], withFile.Server.Games.All.Select(g => g.GameId));
        Assert.Equal([1], fresh.Server.Games.All.Select(g => g.GameId));
    }
}
