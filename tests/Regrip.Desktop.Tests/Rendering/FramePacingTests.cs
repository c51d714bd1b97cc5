/*
 * Checks which of frames 0 to 7 are drawn at interval 3, and that interval 0 becomes 1.
 */
namespace Regrip.Desktop.Tests.Rendering;

public class FramePacingTests
{
    [Fact]
    public void Render_interval_draws_every_nth_frame()
    {
        var p = new FramePacing { RenderInterval = 3 };
        Assert.Equal([0L, 3, 6], Enumerable.Range(0, 8).Select(i => (long)i).Where(p.ShouldDraw));
        p.RenderInterval = 0;
        Assert.Equal(1, p.RenderInterval);
    }
}
