/*
 * Starts RegripServer inside the test process and checks its address, its data folder and the
 * order of its start. Each test works in a temporary folder of its own and deletes it at the end,
 * after the servers are disposed. To hold the start at a chosen moment, SlowSchema replaces the
 * registered store with a proxy whose InitializeAsync waits for a task the test completes or
 * fails. FreePort and WaitUntilListening let the test send a request while StartAsync is still
 * pending.
 */
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Regrip.Server.Storage;

namespace Regrip.Server.Tests;

public sealed class EmbeddedServerTests
{
    [Fact]
    public async Task The_embedded_backend_listens_on_loopback_and_keeps_its_data_in_the_given_folder()
    {
        // Only a path so far; the server has to create the folder itself.
        var folder = Path.Combine(Path.GetTempPath(), "regrip-embedded-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (address, handle) = await RegripServer.StartEmbeddedAsync(folder);
            await using (handle)
            {
                Assert.Equal("127.0.0.1", address.Host);
                // The address must name the port actually bound, not the 0 that asks the system to
                // choose one.
                Assert.NotEqual(0, address.Port);
                Assert.EndsWith("/", address.AbsoluteUri);
                using var http = new HttpClient { BaseAddress = address };
                var forgot = await http.PostAsync("1.0.0/user/forgot-password",
                    new StringContent("{\n    \"email\": \"x@example.org\"\n}", System.Text.Encoding.UTF8, "application/json"));
                // No account has this address, and the answer is still OK.
                Assert.Equal(HttpStatusCode.OK, forgot.StatusCode);
            }
            Assert.True(File.Exists(Path.Combine(folder, "regrip-server.db")));

            // A second start on the same folder finds its schema and data in place.
            var (again, handle2) = await RegripServer.StartEmbeddedAsync(folder);
            await using (handle2)
            {
                using var http = new HttpClient { BaseAddress = again };
                var hand = await http.GetAsync("1.0.0/hand");
                Assert.Equal(HttpStatusCode.Unauthorized, hand.StatusCode);
            }
        }
        finally
        {
            // Pooled connections keep the database file open after the servers are gone, and
            // Windows refuses to delete an open file.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The server binds while the schema is still being made: a request in that time waits for it and
    /// is answered as usual (not with a missing table), and a schema that fails stops the start and
    /// frees the port.
    /// </summary>
    [Fact]
    public async Task A_request_during_the_schema_setup_waits_for_it_and_a_failed_setup_frees_the_port()
    {
        var folder = Path.Combine(Path.GetTempPath(), "regrip-embedded-" + Guid.NewGuid().ToString("N"));
        // Low Argon2 costs keep password hashing quick, so a registration still pending after the
        // delay below is waiting for the schema, not for its hash.
        var settings = new Dictionary<string, string?> { ["Storage:DataFolder"] = folder, ["Auth:Argon2MemoryKiB"] = "8", ["Auth:Argon2Iterations"] = "1" };
        try
        {
            var schema = new TaskCompletionSource();
            int port = FreePort();
            // Not awaited, since it cannot finish before the schema does. That is also why the
            // port is chosen beforehand: the start has not returned an address yet.
            var starting = RegripServer.StartAsync(settings, null, s => SlowSchema.Wrap(s, schema.Task), port);
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
            // Without this the request could come before the server listens and fail with a
            // refused connection.
            await WaitUntilListening(port);
            var registration = http.PostAsync("1.0.0/user/registration",
                new StringContent("{\n    \"emailAddress\": \"early@example.org\",\n    \"password\": \"secret-pass-1\"\n}", System.Text.Encoding.UTF8, "application/json"));
            await Task.Delay(200);
            Assert.False(registration.IsCompleted);
            Assert.False(starting.IsCompleted);
            // Both tasks must be seen pending before this line, which lets the setup and then the
            // request go on.
            schema.SetResult();
            // The server is disposed only after the registration has been answered.
            await using (await starting)
                Assert.Equal(HttpStatusCode.OK, (await registration).StatusCode);

            var failing = new TaskCompletionSource();
            failing.SetException(new InvalidOperationException("no schema"));
            // Uses the same port again, which the first server has released by now. The task has
            // already failed, so the setup throws as soon as it awaits it.
            var refused = await Assert.ThrowsAsync<StoreOpenException>(() => RegripServer.StartAsync(settings, null, s => SlowSchema.Wrap(s, failing.Task), port));
            Assert.IsType<InvalidOperationException>(refused.InnerException);
            // Start throws if the port is still taken, so reaching the end of the block proves it
            // was freed.
            using var again = new TcpListener(IPAddress.Loopback, port);
            again.Start();
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free one; disposing the probe on return releases it for
        // the server.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static async Task WaitUntilListening(int port)
    {
        // Tries again every 5 ms. After 30 seconds the exception filter no longer matches, so the
        // last SocketException leaves the method and fails the test.
        for (var deadline = DateTime.UtcNow.AddSeconds(30); ; await Task.Delay(5))
        {
            try
            {
                using var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline) { }
        }
    }

    /// <summary>The real store, whose schema is made only once <c>schema</c> completes (and fails with it).</summary>
    public class SlowSchema : DispatchProxy
    {
        /// <summary>
        /// Set after creation, because DispatchProxy makes the object through a constructor without
        /// parameters.
        /// </summary>
        private IRegripStore inner = null!;
        private Task schema = Task.CompletedTask;

        public static void Wrap(IServiceCollection services, Task schema)
        {
            // Single throws unless the store is registered exactly once. The registration must
            // also use a factory, as that is what builds the inner store later.
            var real = services.Single(d => d.ServiceType == typeof(IRegripStore));
            services.Remove(real);
            services.AddSingleton(sp =>
            {
                var proxy = Create<IRegripStore, SlowSchema>();
                var slow = (SlowSchema)(object)proxy;
                (slow.inner, slow.schema) = ((IRegripStore)real.ImplementationFactory!(sp), schema);
                return proxy;
            });
        }

        /// <summary>
        /// Calls other than InitializeAsync go straight to the inner store by reflection, so an
        /// exception thrown before a task is returned arrives wrapped in TargetInvocationException.
        /// </summary>
        protected override object? Invoke(MethodInfo? method, object?[]? args)
            => method!.Name == nameof(IRegripStore.InitializeAsync) ? InitializeLater((CancellationToken)args![0]!) : method.Invoke(inner, args);

        private async Task InitializeLater(CancellationToken ct)
        {
            // If the task fails, this throws and the inner store's schema is never made.
            await schema;
            await inner.InitializeAsync(ct);
        }
    }
}
