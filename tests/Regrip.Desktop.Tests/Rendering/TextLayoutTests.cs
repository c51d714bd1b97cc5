
public class FontMeasureTests
{
    [Fact]
    public void The_size_free_measure_measures_without_a_window()
    {
        // As at start-up, off the main thread and before the window: the measuring atlases have no texture.
        using var fonts = new Regrip.Desktop.Rendering.FontSet();
        float regular = fonts.MeasureWidth("Nutzungsbedingungen", 56, bold: false);
        float bold = fonts.MeasureWidth("Nutzungsbedingungen", 56, bold: true);
        // About 0.55 em a letter: 19 letters at 56 px.
        Assert.InRange(regular, 19 * 56 * 0.45f, 19 * 56 * 0.7f);
        Assert.True(bold > regular * 1.05f, $"bold {bold}, regular {regular}");
        Assert.Equal(regular / 2, fonts.MeasureWidth("Nutzungsbedingungen", 28, bold: false), 0.5f);
        Assert.Equal(fonts.MeasureWidth("ab", 40, false), fonts.MeasureWidth("ab\na", 40, false), 0.01f);
    }
}
