using System.Data.Common;

namespace Regrip.Server.Storage;

/// <summary>
/// An open connection with the commands made on it: a command is made once per statement text and
/// reused, so a provider that keeps the connection between requests (<see cref="SqliteStore"/>) parses
/// each hot statement once per connection instead of once per request. One user at a time; the
/// commands belong to the connection and go with it. A parameter keeps the type of its first value:
/// every statement binds one type per parameter, or null.
/// </summary>
public sealed class PreparedConnection(DbConnection connection) : IAsyncDisposable
{
    private readonly Dictionary<string, DbCommand> commands = new(StringComparer.Ordinal);

    public DbConnection Connection { get; } = connection;

    /// <summary>The statement's command with the arguments bound, in the order of its first use.</summary>
    public DbCommand Command(string sql, DbTransaction? tx, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        if (commands.TryGetValue(sql, out var cmd))
        {
            var parameters = cmd.Parameters;
            for (var i = 0; i < args.Length; i++)
                parameters[i].Value = args[i].Value ?? DBNull.Value;
        }
        else
        {
            cmd = Connection.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (name, value) in args)
                cmd.Parameters.Add(SqlStore.Parameter(cmd.CreateParameter(), name, value));
            commands.Add(sql, cmd);
        }
        cmd.Transaction = tx;
        return cmd;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var cmd in commands.Values)
            await cmd.DisposeAsync();
        commands.Clear();
        await Connection.DisposeAsync();
    }
}
