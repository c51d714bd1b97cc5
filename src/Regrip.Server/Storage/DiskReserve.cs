namespace Regrip.Server.Storage;

/// <summary>
/// Room kept for sign-ins on the SQLite file's disk: a file of <see cref="Bytes"/> allocated beside
/// the database at start. When a write finds the disk full the file goes, so logins, sign-outs and
/// password resets (a token row, a counter) still find room, and uploads are refused with 503 until
/// the disk has twice the reserve free again, when the file is made again. PostgreSQL keeps its own
/// disk: there the reserve is off.
/// </summary>
public sealed class DiskReserve
{
    public const string FileName = "regrip-server.reserve";

    private readonly string path;
    private readonly string folder;
    private readonly ILogger log;
    private int released;

    public DiskReserve(string folder, long bytes, ILogger log)
    {
        this.folder = folder;
        path = Path.Combine(folder, FileName);
        Bytes = bytes;
        this.log = log;
    }

    /// <summary>A reserve that is never there (PostgreSQL, or a reserve of 0).</summary>
    public static DiskReserve None(ILogger log) => new("", 0, log);

    public long Bytes { get; }

    /// <summary>Whether the reserve was given up for a full disk and uploads are refused.</summary>
    public bool IsReleased => Volatile.Read(ref released) == 1;

    /// <summary>Allocates the reserve unless it is there; a disk without that much room starts released.</summary>
    public void Ensure()
    {
        if (Bytes <= 0) return;
        if (File.Exists(path) && new FileInfo(path).Length >= Bytes)
        {
            Volatile.Write(ref released, 0);
            return;
        }
        try
        {
            // Allocated for real (fallocate), not a sparse file that would take no room; its length
            // says so to whoever looks at the folder.
            using (var file = File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.None, FileOptions.None, preallocationSize: Bytes))
                RandomAccess.SetLength(file, Bytes);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Volatile.Write(ref released, 0);
        }
        catch (IOException e)
        {
            try { File.Delete(path); } catch (IOException) { }
            Volatile.Write(ref released, 1);
            log.LogError("The disk under {Folder} has no room for the sign-ins' reserve of {MiB} MiB ({Error}); uploads are refused until it has", folder, Bytes >> 20, e.Message);
        }
    }

    /// <summary>Gives the reserve's room to the store (the disk is full); true when there was one to give.</summary>
    public bool Release()
    {
        if (Bytes <= 0 || Interlocked.Exchange(ref released, 1) == 1) return false;
        try { File.Delete(path); }
        catch (IOException) { }
        log.LogError("The disk under {Folder} is full: the reserve of {MiB} MiB is given to sign-ins, and uploads are refused (503) until {Needed} MiB are free", folder, Bytes >> 20, 2 * Bytes >> 20);
        return true;
    }

    /// <summary>Whether uploads may be written: the reserve is there, or the disk has room for it again (it is then made again).</summary>
    public bool HasRoomForUploads()
    {
        if (!IsReleased) return true;
        if (FreeBytes() < 2 * Bytes) return false;
        Ensure();
        if (!IsReleased) log.LogInformation("The disk under {Folder} has room again: uploads are taken", folder);
        return !IsReleased;
    }

    private long FreeBytes()
    {
        try { return new DriveInfo(folder).AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { return 0; }
    }
}

/// <summary>An upload refused while the disk is full (answered 503 with Retry-After).</summary>
public sealed class DiskFullException() : IOException("The disk of the database is full.");
