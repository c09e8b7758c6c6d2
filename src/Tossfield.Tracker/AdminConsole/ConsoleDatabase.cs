using System.Data.Common;

namespace Tossfield.Tracker.AdminConsole;

/// <summary>
/// How the console reaches the tracker's database: a source of open connections and the SQL dialect
/// spoken there. Every query is written with "@name" parameters, which both stores understand.
/// </summary>
internal sealed class ConsoleDatabase
{
    private readonly Func<DbConnection> _open;

    public ConsoleDatabase(Func<DbConnection> open, bool isPostgres)
    {
        _open = open;
        IsPostgres = isPostgres;
    }

    public bool IsPostgres { get; }

    public DbConnection Open() => _open();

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
}
