/*
 * Checks that a log file that cannot be written never disturbs the caller: lines are dropped and
 * counted, and the trouble is reported on the given error writer. One test fills a small disk and
 * frees it again; the other puts the log below a path that cannot become a folder.
 */
using Microsoft.Extensions.Logging;
using Regrip.Desktop.Facilities;
using Regrip.Testing;

namespace Regrip.Desktop.Tests.Facilities;

public sealed class FileLoggerTests
{
    [SkippableFact]
    public void A_full_disk_drops_log_lines_says_so_once_and_resumes_when_space_returns()
    {
        using var disk = SmallDisk.TryCreate(64, out var reason);
        Skip.If(disk == null, reason);
        var stderr = new StringWriter();
        using var provider = new FileLoggerProvider(disk.File("regrip.log"), LogLevel.Information, stderr, TimeSpan.FromMilliseconds(300));
        var log = provider.CreateLogger("Test");
        log.LogInformation("before the disk filled");
        var filler = disk.Fill();

        // Each line is larger than what is left; none may throw into the caller.
        var line = new string('x', 8192);
        for (int i = 0; i < 20; i++) log.LogError("line {N} {Text}", i, line);

        // A bound of 19 out of 20 leaves room for one line that is not counted as dropped.
        Assert.True(provider.DroppedLines >= 19, $"dropped {provider.DroppedLines}");
        var said = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(said);
        Assert.Contains("log lines are dropped", said[0]);

        File.Delete(filler);
        log.LogInformation("still within the retry interval: dropped");
        // Together with the 300 ms retry interval, 400 ms ensures that the next line makes a new
        // attempt.
        Thread.Sleep(400);
        log.LogInformation("after space returned");
        var text = File.ReadAllText(disk.File("regrip.log"));
        Assert.Contains("before the disk filled", text);
        Assert.Contains("log lines were dropped while the log file could not be written", text);
        Assert.EndsWith("after space returned" + Environment.NewLine, text);
        // The count returns to zero once the notice about the dropped lines is in the file.
        Assert.Equal(0, provider.DroppedLines);
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_is_reported_and_logging_never_throws()
    {
        using var temp = new TempFolder();
        // An ordinary file stands where the folder would have to be, so creating the folder fails
        // whatever rights the user has.
        File.WriteAllText(temp.File("blocker"), "");
        var stderr = new StringWriter();
        using var provider = new FileLoggerProvider(Path.Combine(temp.File("blocker"), "regrip.log"), LogLevel.Information, stderr);
        provider.CreateLogger("Test").LogError("nowhere to go");
        Assert.Contains("cannot be written", stderr.ToString());
        Assert.Equal(1, provider.DroppedLines);
    }
}
