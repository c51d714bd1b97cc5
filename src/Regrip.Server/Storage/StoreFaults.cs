using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Regrip.Server.Storage;

/// <summary>
/// Tells the store's own state (a full disk, a database that is down or unreachable, a file it
/// cannot open or write, a conflict worth another try) from a fault of the request or of the code:
/// the first is answered 503 with Retry-After, so a client keeps what it sent and tries again.
/// </summary>
public static class StoreFaults
{
    /// <summary>Seconds a client is asked to wait before it tries again.</summary>
    public const int RetryAfterSeconds = 30;

    // SQLite's primary result codes.
    private const int SqliteBusy = 5, SqliteLocked = 6, SqliteReadOnly = 8, SqliteIoError = 10, SqliteFull = 13, SqliteCantOpen = 14;

    public static bool IsUnavailable(Exception? e)
    {
        for (var depth = 0; e is not null && depth < 8; depth++, e = e.InnerException)
        {
            switch (e)
            {
                case StoreWriteFailedException or DiskFullException:
                    return true;
                case SqliteException s:
                    return (s.SqliteErrorCode & 0xFF) is SqliteBusy or SqliteLocked or SqliteReadOnly or SqliteIoError or SqliteFull or SqliteCantOpen;
                case PostgresException p:
                    // Connection (08), insufficient resources such as a full disk (53), an operator or
                    // crash shutdown (57P0x), a system or I/O error (58), a serialisation conflict or deadlock.
                    return p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("53", StringComparison.Ordinal)
                        || p.SqlState.StartsWith("57P0", StringComparison.Ordinal) || p.SqlState.StartsWith("58", StringComparison.Ordinal)
                        || p.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected;
                case NpgsqlException n when n.IsTransient || n.InnerException is SocketException or IOException or TimeoutException:
                    return true;
            }
        }
        return false;
    }

    /// <summary>Whether <paramref name="e"/> says the disk or the database is full (the log says so in plain words).</summary>
    public static bool IsFull(Exception? e)
    {
        for (var depth = 0; e is not null && depth < 8; depth++, e = e.InnerException)
            if (e is DiskFullException || e is SqliteException { SqliteErrorCode: SqliteFull } || e is PostgresException { SqlState: PostgresErrorCodes.DiskFull })
                return true;
        return false;
    }
}
