using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Regrip.Server.Tests;

/// <summary>
/// A throw-away PostgreSQL cluster on 127.0.0.1 (initdb + pg_ctl from the system's PostgreSQL), trust
/// authentication, no Unix socket. Run as the "postgres" user when the tests run as root.
/// </summary>
public sealed class PostgresCluster : IAsyncDisposable
{
    private readonly string bin;
    private readonly string root;
    private string DataDir => Path.Combine(root, "data");

    /// <summary>The cluster's data folder (its table files under base/).</summary>
    public string DataDirectory => DataDir;
    public int Port { get; }
    public string ConnectionString => $"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres;Pooling=true;Maximum Pool Size=20";

    private PostgresCluster(string bin, string root, int port)
    {
        this.bin = bin;
        this.root = root;
        Port = port;
    }

    /// <summary>Why the cluster cannot be started here, or null when it can.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux())
            return "PostgreSQL tests run on Linux only";
        if (FindBin() is null)
            return "no PostgreSQL server binaries (initdb, pg_ctl) found; install the Debian package postgresql";
        if (Environment.UserName == "root" && !File.ReadAllText("/etc/passwd").Contains("\npostgres:"))
            return "running as root and there is no postgres user to run the server as";
        return null;
    }

    private static string? FindBin()
    {
        const string lib = "/usr/lib/postgresql";
        if (!Directory.Exists(lib))
            return null;
        return Directory.GetDirectories(lib).Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
            .OrderByDescending(b => b).FirstOrDefault();
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static async Task<PostgresCluster> StartAsync()
    {
        var bin = FindBin() ?? throw new InvalidOperationException(Unavailable());
        var root = Path.Combine(Path.GetTempPath(), "regrip-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        File.SetUnixFileMode(root, (UnixFileMode)0b111_111_111);
        var cluster = new PostgresCluster(bin, root, FreePort());
        await cluster.RunAsync("initdb", "-D", cluster.DataDir, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync");
        await cluster.RunAsync("pg_ctl", "-D", cluster.DataDir, "-w", "-t", "60", "-l", Path.Combine(root, "log"), "-o",
            $"-p {cluster.Port} -h 127.0.0.1 -k '' -c fsync=off", "start");
        return cluster;
    }

    /// <summary>Stops the server at once (as a crash or an outage of the database would), keeping its data.</summary>
    public Task StopAsync() => RunAsync("pg_ctl", "-D", DataDir, "-m", "immediate", "-w", "stop");

    /// <summary>Starts the stopped server again on the same port.</summary>
    public Task StartAgainAsync() => RunAsync("pg_ctl", "-D", DataDir, "-w", "-t", "60", "-l", Path.Combine(root, "log"), "-o",
        $"-p {Port} -h 127.0.0.1 -k '' -c fsync=off", "start");


    /// <summary>Runs a plain SQL script (a pg_dump) into the database through psql, stopping at the first error.</summary>
    public Task RestoreAsync(string sqlFile) => RunAsync("psql", asServerUser: false, stdin: File.ReadAllText(sqlFile),
        "-h", "127.0.0.1", "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-U", "postgres", "-d", "postgres",
        "-v", "ON_ERROR_STOP=1", "-q", "-f", "-");

    private Task RunAsync(string tool, params string[] args) => RunAsync(tool, asServerUser: true, stdin: null, args);

    private async Task RunAsync(string tool, bool asServerUser, string? stdin, params string[] args)
    {
        var asRoot = asServerUser && Environment.UserName == "root";
        var psi = new ProcessStartInfo(asRoot ? "runuser" : Path.Combine(bin, tool))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = stdin is not null,
            WorkingDirectory = root,
        };
        if (asRoot)
        {
            foreach (var a in new[] { "-u", "postgres", "--", Path.Combine(bin, tool) })
                psi.ArgumentList.Add(a);
        }
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (stdin is not null)
        {
            await p.StandardInput.WriteAsync(stdin);
            p.StandardInput.Close();
        }
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{tool} failed ({p.ExitCode}): {await stderr} {await stdout}");
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        Npgsql.NpgsqlConnection.ClearAllPools();
        try { await RunAsync("pg_ctl", "-D", DataDir, "-m", "immediate", "-w", "stop"); }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }
}

/// <summary>A fact that is skipped, with the reason, where no PostgreSQL server can be started.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresCluster.Unavailable() is { } reason)
            Skip = reason;
    }
}
