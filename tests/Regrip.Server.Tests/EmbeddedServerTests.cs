using System.Net;
using Microsoft.Data.Sqlite;

namespace Regrip.Server.Tests;

public sealed class EmbeddedServerTests
{
    [Fact]
    public async Task The_embedded_backend_listens_on_loopback_and_keeps_its_data_in_the_given_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "regrip-embedded-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (address, handle) = await RegripServer.StartEmbeddedAsync(folder);
            await using (handle)
            {
                Assert.Equal("127.0.0.1", address.Host);
                Assert.NotEqual(0, address.Port);
                Assert.EndsWith("/", address.AbsoluteUri);
                using var http = new HttpClient { BaseAddress = address };
                var forgot = await http.PostAsync("1.0.0/user/forgot-password",
                    new StringContent("{\n    \"email\": \"x@example.org\"\n}", System.Text.Encoding.UTF8, "application/json"));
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
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }
}
