using Regrip.Vision.Models;

namespace Regrip.Vision.Tests;

public class TrackerThreadsTests
{
    [Theory]
    [InlineData(16, 0.5, 4, 2)]   // an idle desktop: four for palm detection, two for landmarks
    [InlineData(64, 0.0, 4, 2)]   // no more however many cores
    [InlineData(16, null, 4, 2)]  // no load average to read: as idle
    [InlineData(8, 0.0, 4, 2)]    // half of eight cores
    [InlineData(4, 0.0, 2, 2)]    // never more than half the cores
    [InlineData(16, 11.0, 4, 2)]  // five idle cores: four
    [InlineData(16, 13.0, 3, 2)]  // three idle cores: three
    [InlineData(16, 14.5, 1, 1)]  // one idle core: one each
    [InlineData(16, 40.0, 1, 1)]  // overloaded: one each, no spinning workers
    [InlineData(1, 0.0, 1, 1)]
    public void Threads_follow_the_idle_cores(int cores, double? load, int detection, int landmarks)
        => Assert.Equal(new TrackerThreads(detection, landmarks), TrackerThreads.For(cores, load));
}
