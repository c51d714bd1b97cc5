/*
 * Draws one scene that mixes the cases the drawer must tell apart, then checks the recorded calls
 * for order, alpha, text, fill and clipping. A hidden view and one whose group alpha is 0 must
 * leave no call.
 */
using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.Platform.Tests;

public class SceneDrawerTests
{
    [Fact]
    public void Draws_shown_views_in_tree_order_with_group_alpha_clipping_and_the_open_list_last()
    {
        using var host = new TestHost();
        var panel = host.Scene.CreateView("panel");
        panel.AddComponent<Image>().Color = Color.Red;
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = panel.AddChild("inner");
        // Nested group alphas multiply: 0.5 x 0.5 gives the 0.25 expected for the text.
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        inner.AddComponent<Text>().Value = "<b>Hi</b>";
        var list = panel.AddChild("list");
        list.AddComponent<ScrollRect>();
        list.AddChild("row").AddComponent<Image>();
        var hidden = panel.AddChild("hidden");
        hidden.AddComponent<Image>();
        hidden.SetActive(false);
        var dd = host.Scene.CreateView("dd").AddComponent<Dropdown>();
        dd.Options.Add(new OptionData("A"));
        // Opened before "fill" is created, yet its list must be drawn after it, or later views
        // would cover the options.
        dd.Show();
        var faded = host.Scene.CreateView("faded");
        faded.AddComponent<CanvasGroup>().Alpha = 0;
        faded.AddComponent<Image>();
        var fill = host.Scene.CreateView("fill").AddComponent<Image>();
        fill.Filled = true;
        fill.FillAmount = 0.3f;

        var r = host.Draw();
        Assert.Equal(["image panel", "text panel/inner", "image panel/list/row", "image fill", "dropdown-list dd"],
            r.Calls.Select(c => c.Kind + " " + c.Path));
        Assert.Equal(0.5f, r.Calls[0].Alpha);
        Assert.Equal(0.25f, r.Calls[1].Alpha);
        Assert.Equal("Hi", r.Calls[1].Text);
        Assert.Equal(0.3f, r.Calls[3].Fill);
        Assert.Equal(0, r.ClipDepth); // every clip pushed was popped
        // An unplaced view is 100 x 100 around the canvas centre (540, 960).
        Assert.Equal(new RectF(490, 910, 100, 100), r.Calls[0].Bounds);
    }
}
