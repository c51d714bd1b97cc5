/*
 * Runs the backend as a separate process, stops it under load and compares what it answered with
 * what its database holds. Sixteen writers upload days in parallel while one raw TCP request waits
 * with half its body sent. The stop comes once 300 uploads have been answered, and the rest of the
 * slow body follows it. Only after the process has ended does the test open the database file and
 * look for each answered date.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Regrip.Platform.Json;

namespace Regrip.Server.Tests;

public class ShutdownTests
{
    /// <summary>
    /// SIGTERM (a service manager's stop) under a stream of uploads and with one request half sent:
    /// that request is still answered, every upload answered 200 is in the database, none is
    /// answered with an error, and the program ends with code 0.
    /// </summary>
    [Fact]
    public async Task A_stop_finishes_the_requests_in_flight_and_the_pending_group_commit()
    {
        // Raises the limits that the stream of uploads would otherwise run into. 5000 days before
        // the start leaves room for the oldest date used, 4999 days back.
        await using var backend = BackendProcess.Start(["--Limits:MaxDaysPerUser", "100000", "--Limits:DaysBeforeStart", "5000", "--Limits:DataRequestsPerUser", "1000000"]);
        var token = await backend.RegisterWhenUpAsync("stop@example.org");
        // Each n gives its own date, n days before today, so every upload can be found again as a
        // row of its own.
        string Day(int n) => JsonRecord.Serialize(new TimeZoneSaveJSON { date = DateTime.Today.AddDays(-n).ToString("yyyy.MM.dd", CultureInfo.InvariantCulture) });

        // A request whose body is half sent when the stop comes.
        using var slow = new TcpClient();
        await slow.ConnectAsync(IPAddress.Loopback, backend.Port);
        var stream = slow.GetStream();
        var body = Encoding.UTF8.GetBytes(Day(4999));
        // Content-Length announces the whole body, so after the first half the server has to keep
        // waiting and the request is still in flight when the stop comes.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"POST /1.0.0/game/create HTTP/1.1\r\nHost: 127.0.0.1\r\nAuthorization: Bearer {token}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n"));
        await stream.WriteAsync(body.AsMemory(0, body.Length / 2));

        var answered = new ConcurrentBag<string>();
        var failures = new ConcurrentBag<string>();
        // Only a fallback: the writers normally end when their connection is refused. It is
        // checked between requests and does not cancel one under way.
        using var stop = new CancellationTokenSource();
        int next = 0;
        var writers = Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            using var http = new HttpClient { BaseAddress = backend.Http.BaseAddress };
            while (!stop.IsCancellationRequested)
            {
                // The writers share the counter, and the atomic increment ensures that no two of
                // them send the same date.
                var n = Interlocked.Increment(ref next);
                using var request = new HttpRequestMessage(HttpMethod.Post, "1.0.0/game/create") { Content = new StringContent(Day(n), Encoding.UTF8, "application/json") };
                request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
                try
                {
                    using var response = await http.SendAsync(request);
                    if (response.StatusCode == HttpStatusCode.OK) answered.Add(JsonRecord.Deserialize<TimeZoneSaveJSON>(Day(n)).date);
                    else failures.Add($"{(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
                }
                catch (HttpRequestException)
                {
                    return;   // the listener has closed: no new request is taken
                }
            }
        })).ToArray();
        while (answered.Count < 300) await Task.Delay(5);

        backend.Terminate();
        // Gives the stop time to take effect, so that the second half arrives during the shutdown
        // and not before it.
        await Task.Delay(200);
        await stream.WriteAsync(body.AsMemory(body.Length / 2));
        var reader = new StreamReader(stream, Encoding.ASCII);
        Assert.Equal("HTTP/1.1 200 OK", await reader.ReadLineAsync());

        // The exit must come before the database is read, because uploads may be written up to the
        // last moment.
        Assert.Equal(0, await backend.ExitCodeAsync(TimeSpan.FromSeconds(40)));
        stop.Cancel();
        await Task.WhenAll(writers);
        // Holds only answers with a status other than 200. A refused connection is not counted,
        // since such an upload was never confirmed.
        Assert.Empty(failures);

        var stored = new HashSet<string>();
        await using (var c = new SqliteConnection($"Data Source={Path.Combine(backend.DataFolder, "regrip-server.db")};Pooling=False;Mode=ReadOnly"))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT day_date FROM days";
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) stored.Add(r.GetString(0));
        }
        Assert.Contains(JsonRecord.Deserialize<TimeZoneSaveJSON>(Day(4999)).date, stored);
        // Compared in one direction only: a stored day without an answer is allowed, an answered
        // day that is not stored is a loss.
        var lost = answered.Where(d => !stored.Contains(d)).ToList();
        Assert.True(lost.Count == 0, $"{lost.Count} of {answered.Count} answered uploads are missing");
        Assert.Contains("Application is shutting down", backend.Output);
    }
}
