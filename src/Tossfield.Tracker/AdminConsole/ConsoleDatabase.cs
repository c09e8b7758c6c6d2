using System.Data.Common;

namespace Tossfield.Tracker.AdminConsole;

/// <summary>
/// How the console reaches the tracker's database: a source of open connections and the SQL dialect
/// spoken there. Every query is written with "@name" parameters, which both stores understand. The
/// server starts listening before its store is open, so the source may be attached after construction.
/// </summary>
internal sealed class ConsoleDatabase
{
    private volatile Source? _source;

    public ConsoleDatabase()
    {
    }

    public ConsoleDatabase(Func<DbConnection> open, bool isPostgres)
    {
        Attach(open, isPostgres);
    }

    public bool IsAttached => _source is not null;

    public bool IsPostgres => _source?.IsPostgres ?? false;

    public void Attach(Func<DbConnection> open, bool isPostgres) => _source = new Source(open, isPostgres);

    public DbConnection Open() => (_source ?? throw new InvalidOperationException("the tracker's store is not open yet")).Open();

    public static DbCommand Command(DbConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        foreach ((string name, object? value) in parameters)
        {
            DbParameter parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    private sealed record Source(Func<DbConnection> Open, bool IsPostgres);
}
