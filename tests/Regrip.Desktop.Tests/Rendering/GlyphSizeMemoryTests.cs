using Regrip.Desktop.Rendering;

namespace Regrip.Desktop.Tests.Rendering;

public sealed class GlyphSizeMemoryTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("regrip-glyphs-").FullName;
    private string File => Path.Combine(data, GlyphSizeMemory.FileName);

    [Fact]
    public void The_first_frames_sizes_come_back_at_the_next_start_and_an_unchanged_set_is_not_rewritten()
    {
        GlyphSizeMemory.Write(data, [(true, 43), (false, 22), (false, 18), (true, 43)]);
        Assert.Equal([(false, 18), (false, 22), (true, 43)], GlyphSizeMemory.Read(data));

        var written = System.IO.File.GetLastWriteTimeUtc(File);
        System.IO.File.SetLastWriteTimeUtc(File, written.AddHours(-1));
        GlyphSizeMemory.Write(data, [(false, 22), (true, 43), (false, 18)]);
        Assert.Equal(written.AddHours(-1), System.IO.File.GetLastWriteTimeUtc(File));
    }

    [Theory]
    // Nothing kept yet (a first start).
    [InlineData(null)]
    // A style that is not one of the two.
    [InlineData("italic 20\n")]
    // A size outside what an atlas may have, or not a number.
    [InlineData("regular 9000\n")]
    [InlineData("bold -3\n")]
    [InlineData("bold twenty\n")]
    // A line torn in the middle.
    [InlineData("regular 22\nbold")]
    public void A_missing_or_odd_file_means_nothing_is_rasterized_ahead(string? content)
    {
        if (content != null) System.IO.File.WriteAllText(File, content);
        Assert.Empty(GlyphSizeMemory.Read(data));
    }

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
