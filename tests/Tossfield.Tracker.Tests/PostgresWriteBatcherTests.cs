using Tossfield.Tracker.Storage;
using Tossfield.Tracker.Storage.Postgres;

namespace Tossfield.Tracker.Tests;

/// <summary>How a batch of waiting writes becomes transactions of one statement per kind, a player at most once in each.</summary>
public sealed class PostgresWriteBatcherTests
{
    public static TheoryData<string, string> Batches => new()
    {
        // Writes as kind+player (c confirmation, p progress, s session records; h handshake, by device), sorted as
        // the batch sorts them; the transactions they make (split by ||), each as its statements (split by |).
        { "c1 c2 p1 p2 s1 s3", "c1 c2 | p1 p2 | s1 s3" },
        { "p1 p1 p2 p1", "p1 p2 || p1 || p1" },
        { "c1 c1 s1 s1 s2", "c1 | s1 s2 || c1 | s1" },
        { "s7", "s7" },
        { "s1 h1 h2 h1", "s1 | h1 h2 || h1" },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public void Writes_become_transactions_of_one_statement_per_kind_with_each_player_once(string writes, string transactions)
    {
        List<PostgresWrite> batch = writes.Split(' ').Select(Write).ToList();

        List<List<PostgresWrite>> split = PostgresWriteBatcher.SplitIntoTransactions(batch);

        Assert.Equal(transactions, string.Join(" || ", split.Select(transaction =>
            string.Join(" | ", PostgresWriteBatcher.GroupIntoStatements(transaction).Select(statement => string.Join(' ', statement.Select(Name)))))));
    }

    private static PostgresWrite Write(string name)
    {
        long player = long.Parse(name[1..], System.Globalization.CultureInfo.InvariantCulture);
        return name[0] switch
        {
            'c' => new PostgresConfirmationWrite(1, player, ["k"], 0),
            'p' => new PostgresProgressWrite(1, player, [new StoreRows.ProgressRow("L001", 1, 1, 1)], 1, "[]", 0),
            'h' => new PostgresHandshakeWrite(new PlayerHandshake(1, "device-" + player, 0, 3, 0, "English", "m", "os", "1.0", null), null, 0),
            _ => new PostgresSessionRecordsWrite(1, player, [], 0),
        };
    }

    private static string Name(PostgresWrite write) => write switch
    {
        PostgresConfirmationWrite => "c",
        PostgresProgressWrite => "p",
        PostgresHandshakeWrite => "h",
        _ => "s",
    } + (write is PostgresHandshakeWrite handshake ? handshake.DeviceId[7..] : write.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
