using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.Platform.Tests;

/// <summary>What widgets turn into on the way to a renderer, checked without a GPU.</summary>
public class WidgetPrimitiveTests
{
    private static Image Shape(TestHost host, ImageShape shape, Action<Image>? set = null)
    {
        var v = host.Scene.CreateView("shape");
        v.Rect.SizeDelta = new(100, 100);
        var image = v.AddComponent<Image>();
        image.Shape = shape;
        image.Color = Color.Red;
        set?.Invoke(image);
        return image;
    }

    [Theory]
    // a plain rectangle: two triangles over the whole box
    [InlineData(ImageShape.Rectangle, false, 1f, 10000f)]
    // a horizontal fill covers its share of the box
    [InlineData(ImageShape.Rectangle, true, 0.25f, 2500f)]
    // a circle is a fan close to pi r^2
    [InlineData(ImageShape.Circle, false, 1f, 7854f)]
    // a ring of thickness 0.18 leaves out the inner disc
    [InlineData(ImageShape.Ring, false, 1f, 7854f - 5281f)]
    // a radial half fill on a circle covers half of it
    [InlineData(ImageShape.Circle, true, 0.5f, 3927f)]
    // an empty radial fill draws nothing
    [InlineData(ImageShape.Circle, true, 0f, 0f)]
    public void Shapes_cover_the_area_of_what_they_show(ImageShape shape, bool filled, float amount, float area)
    {
        using var host = new TestHost();
        Shape(host, shape, i =>
        {
            i.Filled = filled;
            i.FillAmount = amount;
            if (shape != ImageShape.Rectangle) i.FillMethod = FillMethod.Radial360;
        });
        var drawn = host.Draw().Primitives.Where(p => p.Path == "shape").ToList();
        Assert.All(drawn, p => Assert.Equal("triangles", p.Kind));
        // Arcs are polygons with a segment every few pixels: within 2 % of the true area.
        Assert.Equal(area, drawn.Sum(p => p.Area), area * 0.02f + 0.01f);
        Assert.All(drawn, p => Assert.Equal(Color.Red, p.Color));
    }

    [Fact]
    public void A_wrapped_label_draws_its_words_as_glyph_runs_line_under_line_in_its_faded_colour()
    {
        using var host = new TestHost();
        var v = host.Scene.CreateView("label");
        v.Rect.SizeDelta = new(120, 200);
        v.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var t = v.AddComponent<Text>();
        t.Value = "alpha <b>beta</b> gamma";
        t.RichText = true;
        t.FontSize = 20;
        t.Wrap = true;
        t.Color = Color.Black;

        var runs = host.Draw().Primitives.Where(p => p.Kind == "glyphs").ToList();
        Assert.Equal(["alpha", "beta", "gamma"], runs.Select(r => r.Text));
        Assert.All(runs, r => Assert.Equal(new Color(0, 0, 0, 0.5f), r.Color));
        // 120 wide at about 11 units a character: "alpha beta" fits on one line, "gamma" goes below it.
        Assert.Equal(runs[0].Vertices[0].Y, runs[1].Vertices[0].Y);
        Assert.True(runs[2].Vertices[0].Y < runs[0].Vertices[0].Y);
        Assert.True(runs[1].Vertices[0].X > runs[0].Vertices[0].X);
    }

    [Fact]
    public void An_open_list_draws_its_options_last_with_the_chosen_one_marked()
    {
        using var host = new TestHost();
        var field = host.Scene.CreateView("field");
        field.Rect.SizeDelta = new(400, 96);
        var dd = field.AddComponent<Dropdown>();
        dd.Options.Add(new OptionData("Left"));
        dd.Options.Add(new OptionData("Right"));
        dd.Value = 1;
        var cover = host.Scene.CreateView("cover");
        cover.AddComponent<Image>();
        dd.Show();

        var drawn = host.Draw().Primitives;
        int firstOfList = drawn.FindIndex(p => p.Path == "field");
        Assert.True(firstOfList > drawn.FindLastIndex(p => p.Path == "cover"));
        Assert.Equal(["Left", "Right"], drawn.Where(p => p.Kind == "glyphs").Select(p => p.Text));
        var chosen = drawn.Single(p => p.Color == Color.FromHex("#E3ECF8"));
        Assert.True(dd.OptionRect(1).Contains(chosen.Bounds.Center));
    }

    [Fact]
    public void The_caret_stands_after_the_typed_text()
    {
        using var host = new TestHost();
        var v = host.Scene.CreateView("input");
        v.Rect.SizeDelta = new(600, 100);
        var label = v.AddChild("text").AddComponent<Text>();
        label.View.Rect.Stretch(0, 0, 0, 0);
        label.FontSize = 40;
        var field = v.AddComponent<InputField>();
        field.TextComponent = label;
        field.Text = "abc";
        host.Scene.Input.Focus(field);
        host.RunFrames(1);

        var drawn = host.Draw().Primitives;
        var text = drawn.Single(p => p.Kind == "glyphs" && p.Text == "abc");
        var caret = drawn.Single(p => p.Kind == "triangles" && p.Path == "input");
        float textEnd = text.Vertices[0].X + new Regrip.Platform.Facilities.ApproximateTextMeasurer().MeasureWidth("abc", 40, false);
        Assert.Equal(textEnd, caret.Bounds.X, 0.5f);
    }
}
