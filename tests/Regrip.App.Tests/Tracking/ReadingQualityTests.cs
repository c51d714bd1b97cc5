/*
 * Pins down how a reading's quality is judged and how its record survives a round trip through the
 * key-value store. The verdict comes from two limits, the share of frames checked and the spread
 * of the hold, and failing either one makes the reading shaky.
 */
using Regrip.App.Tracking;
using Regrip.Testing;

namespace Regrip.App.Tests.Tracking;

public class ReadingQualityTests
{
    [Theory]
    [InlineData(1.0f, 0.5f, "QUALITY_GOOD")]   // every frame checked, a steady hold
    [InlineData(0.6f, 5.0f, "QUALITY_GOOD")]   // both at their limits
    [InlineData(0.59f, 0f, "QUALITY_SHAKY")]   // too many frames refused
    [InlineData(1.0f, 5.1f, "QUALITY_SHAKY")]  // the holding frames spread too far
    public void A_reading_is_good_with_most_frames_checked_and_a_steady_hold(float checkedShare, float spread, string key)
    {
        // The spread limit is carried by the record itself, here 5, and a spread equal to it still
        // passes.
        var q = new ReadingQuality { measure = "wrist", checkedShare = checkedShare, spread = spread, shakySpread = 5f };
        Assert.Equal(key, q.TextKey);
    }

    [Fact]
    public void The_record_is_kept_under_its_own_key_and_an_unreadable_one_reads_as_none()
    {
        var store = new InMemoryKeyValueStore();
        new ReadingQuality { measure = "big_fist", checkedShare = 0.9f, spread = 0.02f, shakySpread = 0.1f, date = "2026.03.02" }.Store(store);
        var back = ReadingQuality.Load(store, "big_fist")!;
        Assert.Equal(0.9f, back.checkedShare);
        Assert.Equal("2026.03.02", back.date);
        Assert.True(store.HasKey("READING_QUALITY_big_fist"));
        // Text that does not parse gives null rather than an exception, the same answer as a
        // measure never stored.
        store.SetString("READING_QUALITY_wrist", "not json");
        Assert.Null(ReadingQuality.Load(store, "wrist"));
        Assert.Null(ReadingQuality.Load(store, "forearm"));
    }
}
