namespace Regrip.Server.Storage;

/// <summary>A write refused because an earlier flush of the database to disk failed (see <see cref="SqliteStore"/>).</summary>
public sealed class StoreWriteFailedException(Exception flushFault)
    : IOException("The database could not be flushed to disk; the backend takes no more writes until it is restarted.", flushFault);
