/*
 * Starts the backend as a process with stores it cannot open, and checks its exit code and its
 * single line of output. The helpers prepare each broken store: a file in place of the folder, a
 * database file full of text, and a port where nobody listens. A second test asks a running test
 * server for its health endpoints.
 */
using System.Net;

namespace Regrip.Server.Tests;

/// <summary>The backend program as a service manager runs it: a store it cannot open, and the health endpoints.</summary>
public class StartupTests
{
    /// <summary>
    /// The first text also selects the arm of the switch in the test. A case whose text matches no
    /// arm there runs as the PostgreSQL one.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        // case, what the one line names
        { "the data folder is a file", "cannot be opened" },
        { "the database file is not a database", "file is not a database" },
        { "PostgreSQL does not answer", "PostgreSQL database regrip on 127.0.0.1:" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public async Task A_store_that_cannot_open_gives_one_line_and_exit_code_2(string store, string named)
    {
        var folder = Path.Combine(Path.GetTempPath(), "regrip-unusable-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string[] args = store switch
        {
            "the data folder is a file" => ["--Storage:DataFolder", WriteFile(Path.Combine(folder, "not-a-folder"), "x")],
            "the database file is not a database" => [.. Touch(Path.Combine(folder, "regrip-server.db"))],
            _ => ["--Storage:Provider", "postgres", "--Storage:ConnectionString", $"Host=127.0.0.1;Port={ClosedPort()};Database=regrip;Username=regrip;Password=secret-password;Timeout=3"],
        };
        await using var backend = BackendProcess.Start(args, folder);

        Assert.Equal(2, await backend.ExitCodeAsync(TimeSpan.FromSeconds(60)));
        // Trimming also removes the carriage return that Windows puts before the line feed.
        var lines = backend.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Exactly one line in the whole output, so a stack trace or a log entry would fail here.
        var line = Assert.Single(lines);
        Assert.StartsWith("Regrip backend: the store (", line);
        Assert.Contains(named, line);
        // The password is part of the connection string passed in, and the message about the
        // failed store must not repeat it.
        Assert.DoesNotContain("secret-password", line);
    }

    private static string WriteFile(string path, string text)
    {
        File.WriteAllText(path, text);
        return path;
    }

    private static string[] Touch(string database)
    {
        // The file must have content: SQLite takes an empty file for a new database and would open
        // it without complaint.
        File.WriteAllText(database, new string('x', 8192));
        return [];
    }

    /// <summary>
    /// Lets the system pick a free port and closes the listener on return, so a connection to that
    /// port is refused.
    /// </summary>
    private static int ClosedPort()
    {
        using var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    [Fact]
    public async Task Liveness_and_readiness_answer_outside_the_versioned_api()
    {
        await using var server = await TestServer.StartAsync();
        // The paths lack the `1.0.0` prefix that the other endpoints have.
        foreach (var path in new[] { "health/live", "health/ready" })
        {
            using var answer = await server.Http.GetAsync(path);
            Assert.Equal((HttpStatusCode.OK, "Healthy"), (answer.StatusCode, await answer.Content.ReadAsStringAsync()));
        }
    }
}
