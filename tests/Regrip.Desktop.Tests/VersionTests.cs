/*
 * Checks that the version in the library, the one printed by the program's --version and the one
 * answered by the embedded backend agree.
 */
using Regrip.Platform.Engine;
using Regrip.Server;

namespace Regrip.Desktop.Tests;

public class VersionTests
{
    [Fact]
    public async Task The_program_and_its_backend_tell_the_same_version()
    {
        // The pattern has no end anchor, so a suffix such as the one in 1.2.3-beta is allowed.
        Assert.Matches(@"^\d+\.\d+\.\d+", ProductVersion.Current);

        var (code, stdout, _) = ProgramRun.Run(["--version"], TimeSpan.FromMinutes(1), "--version did not exit");
        Assert.Equal(0, code);
        Assert.Equal("Regrip " + ProductVersion.Current, stdout.Trim());

        var folder = Directory.CreateTempSubdirectory("regrip-version-").FullName;
        try
        {
            var (address, handle) = await RegripServer.StartEmbeddedAsync(folder);
            // The server is disposed at the end of this block, before the outer finally deletes
            // the folder it was started on.
            await using (handle)
            {
                using var http = new HttpClient { BaseAddress = address };
                var answer = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync("version"));
                Assert.Equal(ProductVersion.Current, answer.RootElement.GetProperty("version").GetString());
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
