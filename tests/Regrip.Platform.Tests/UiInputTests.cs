/*
 * Checks which view receives a tap, drag or wheel turn, and what buttons, groups, scroll views,
 * dropdowns and sliders make of it. Small builders place views at known canvas coordinates and
 * record clicks by name in a list, so a test can tell which button fired and in what order. Host
 * verbs such as Press refuse to act on a covered view, while PressAt taps a bare point; the tests
 * use the first to check the error and the second to check the routing.
 */
using System.Numerics;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.Platform.Tests;

/// <summary>Pointer routing through the test host's verbs, as a user's taps and drags arrive.</summary>
public class UiInputTests
{
    /// <summary>
    /// With anchors and pivot at zero, x and y are the view's bottom-left corner measured from the
    /// parent's bottom-left, so canvas positions are found by adding offsets.
    /// </summary>
    private static View Place(View parent, string name, float x, float y, float w, float h)
    {
        var v = parent.AddChild(name);
        v.Rect.AnchorMin = v.Rect.AnchorMax = v.Rect.Pivot = Vector2.Zero;
        v.Rect.AnchoredPosition = new(x, y);
        v.Rect.SizeDelta = new(w, h);
        return v;
    }

    /// <summary>
    /// Pass an existing list to have several buttons log into it and so compare their order;
    /// without one the button gets its own.
    /// </summary>
    private static (Button button, List<string> clicks) MakeButton(View parent, string name, float x, float y, float w, float h, List<string>? clicks = null)
    {
        clicks ??= new List<string>();
        var v = Place(parent, name, x, y, w, h);
        v.AddComponent<Image>();
        var b = v.AddComponent<Button>();
        var log = clicks;
        b.OnClick.AddListener(() => log.Add(name));
        return (b, clicks);
    }

    [Fact]
    public void A_tap_lands_on_the_topmost_view_and_a_group_can_let_it_through()
    {
        using var host = new TestHost();
        var clicks = new List<string>();
        MakeButton(host.Scene.Root, "below", 100, 100, 300, 300, clicks);
        // Added after "below", so it lies above it, and as large as the canvas, so it covers it
        // completely.
        var overlay = Place(host.Scene.Root, "overlay", 0, 0, 1080, 1920);
        overlay.AddComponent<Image>();
        var group = overlay.AddComponent<CanvasGroup>();
        MakeButton(overlay, "top", 600, 600, 50, 50, clicks);

        // Press checks where the tap would land and names the view in the way, instead of clicking
        // something else unnoticed.
        var ex = Assert.Throws<InvalidOperationException>(() => host.Press("below"));
        Assert.Contains("'overlay'", ex.Message);
        host.PressAt(new(150, 150)); // the overlay's picture takes it: nothing clicks
        Assert.Empty(clicks);
        host.Press("overlay/top");
        Assert.Equal(["top"], clicks);

        group.BlocksRaycasts = false;
        host.Press("below");
        // (625, 625) is the centre of "top", so with the group still blocking this would log a
        // second "top".
        host.PressAt(new(625, 625)); // the whole group lets taps through, its button too
        Assert.Equal(["top", "below"], clicks);
    }

    [Fact]
    public void A_group_that_is_not_interactable_and_a_disabled_control_swallow_the_tap()
    {
        using var host = new TestHost();
        var (card, clicks) = MakeButton(host.Scene.Root, "card", 100, 100, 600, 400);
        // Covers only 110 to 210 of the card in both directions, so the rest of the card can still
        // be pressed.
        var (inner, _) = MakeButton(card.View, "inner", 10, 10, 100, 100, clicks);
        inner.Interactable = false;
        Assert.False(host.IsInteractable("card/inner"));
        host.Press("card/inner");
        Assert.Empty(clicks); // not the card behind it either
        host.Press("card");
        Assert.Equal(["card"], clicks);

        inner.Interactable = true;
        // A group on the card switches off the button on the same view as well as the one inside
        // it.
        card.View.AddComponent<CanvasGroup>().Interactable = false;
        host.Press("card/inner");
        host.Press("card");
        Assert.Equal(["card"], clicks);
    }

    [Fact]
    public void Releasing_outside_the_button_does_not_click_it()
    {
        using var host = new TestHost();
        var (_, clicks) = MakeButton(host.Scene.Root, "b", 100, 100, 200, 100);
        host.Drag(new(150, 150), new(600, 900));
        Assert.Empty(clicks);
        // A small move that ends inside the button still counts as a click; what matters here is
        // where the pointer is released.
        host.Drag(new(150, 150), new(160, 140));
        Assert.Equal(["b"], clicks);
    }

    /// <summary>
    /// Content 2400 high in a viewport of 800 leaves 1600 to scroll, the divisor in the tests'
    /// fractions. The row's top lies 200 below the top of the content, so it is in view at the
    /// start.
    /// </summary>
    private static (ScrollRect scroll, Button button, List<string> clicks) MakeList(TestHost host)
    {
        var viewport = Place(host.Scene.Root, "list", 100, 400, 600, 800);
        viewport.AddComponent<Image>();
        var scroll = viewport.AddComponent<ScrollRect>();
        var content = viewport.AddChild("content");
        content.Rect.SizeDelta = new(600, 2400);
        scroll.Content = content.Rect;
        // Comes after the content and its size are set, as it places the content according to
        // them.
        scroll.ApplyToContent();
        var (button, clicks) = MakeButton(content, "row", 0, 2000, 600, 200); // near the top of the content
        return (scroll, button, clicks);
    }

    [Fact]
    public void A_drag_on_a_scroll_view_scrolls_it_and_does_not_click_the_button_it_started_on()
    {
        using var host = new TestHost();
        var (scroll, _, clicks) = MakeList(host);
        var events = new List<Vector2>();
        scroll.OnValueChanged.AddListener(events.Add);
        Assert.Equal(1, scroll.NormalizedPosition.Y);
        var rowCentre = host.View("list/content/row").Rect.WorldBounds.Center;

        host.Drag(rowCentre, rowCentre + new Vector2(0, 400));
        Assert.Empty(clicks);
        Assert.NotEmpty(events);
        // The drag covers 400 of 1600, so the position falls from 1 to at most 0.75; it may be
        // lower because inertia can carry the content on.
        Assert.True(scroll.NormalizedPosition.Y <= 1 - 400f / 1600 + 1e-4, $"moved to {scroll.NormalizedPosition.Y}");
        var content = host.View("list/content").Rect;
        Assert.True(content.AnchoredPosition.Y >= 400 - 1e-3);

        host.RunFrames(60); // inertia runs out within the range
        Assert.InRange(scroll.NormalizedPosition.Y, 0, 1);
        // Brings the row back into view, or the press below would be refused.
        scroll.NormalizedPosition = new(0, 1);
        host.RunFrames();
        host.Press("list/content/row");
        Assert.Equal(["row"], clicks);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_viewport_take_no_taps_and_the_wheel_scrolls()
    {
        using var host = new TestHost();
        var (scroll, _, clicks) = MakeList(host);
        host.ScrollBy("list", new(0, 1000));
        Assert.Equal(1 - 1000f / 1600, scroll.NormalizedPosition.Y, 4);
        // The row moved up by 1000, past the viewport's top edge at 1200. It still has a rectangle
        // there, but clipping must keep taps from reaching it.
        var ex = Assert.Throws<InvalidOperationException>(() => host.Press("list/content/row"));
        Assert.Contains("lands on", ex.Message);
        Assert.Empty(clicks);
        host.Wheel("list", 100); // far up: back at the top
        // Exactly 1: scrolling past the end is cut off at the range.
        Assert.Equal(1, scroll.NormalizedPosition.Y);
        host.Press("list/content/row");
        Assert.Equal(["row"], clicks);
    }

    private static (Dropdown dd, List<string> clicks) MakeDropdown(TestHost host)
    {
        // A button right below the dropdown, where its open list appears.
        var (_, clicks) = MakeButton(host.Scene.Root, "beneath", 100, 1200, 600, 300);
        var v = Place(host.Scene.Root, "dd", 100, 1500, 600, 100);
        v.AddComponent<Image>();
        var dd = v.AddComponent<Dropdown>();
        dd.Options.AddRange([new OptionData("Left"), new OptionData("Right"), new OptionData("Both")]);
        return (dd, clicks);
    }

    [Fact]
    public void An_open_dropdown_list_takes_the_tap_over_what_lies_beneath()
    {
        using var host = new TestHost();
        var (dd, clicks) = MakeDropdown(host);
        var chosen = new List<int>();
        dd.OnValueChanged.AddListener(chosen.Add);

        // Opens the list and taps the option, which lies over "beneath"; the value is the option's
        // index, counted from 0.
        host.SelectOption("dd", "Both");
        Assert.Equal(2, dd.Value);
        Assert.False(dd.IsExpanded);
        Assert.Empty(clicks); // the list lay over the button
        Assert.Equal([2], chosen);

        host.Press("dd");
        Assert.True(dd.IsExpanded);
        Assert.Throws<InvalidOperationException>(() => host.Press("beneath"));
        // To the right of both the dropdown and its list, which end at x = 700.
        host.PressAt(new(900, 300)); // elsewhere: closes the list only
        Assert.False(dd.IsExpanded);
        Assert.Empty(clicks);

        host.Press("dd");
        host.Press("dd"); // its own header closes it again
        Assert.False(dd.IsExpanded);
        host.Press("beneath");
        Assert.Equal(["beneath"], clicks);

        var ex = Assert.Throws<InvalidOperationException>(() => host.SelectOption("dd", "Up"));
        // The error lists the options there are, so a wrong name can be corrected from the
        // message.
        Assert.Contains("\"Left\"", ex.Message);
    }

    [Fact]
    public void A_dropdown_near_the_bottom_opens_upwards_and_stays_on_the_canvas()
    {
        using var host = new TestHost();
        var v = Place(host.Scene.Root, "low", 100, 50, 600, 100);
        v.AddComponent<Image>();
        var dd = v.AddComponent<Dropdown>();
        dd.Options.AddRange([new OptionData("A"), new OptionData("B")]);
        // Y grows upwards, so the larger Y is higher on the screen; the order of the options is
        // kept although the list opens the other way.
        Assert.True(dd.OptionRect(0).Y > dd.OptionRect(1).Y); // first option on top
        // The header's top edge is at 50 + 100 = 150. Only 50 is free below it, so the whole list
        // has to stand above.
        Assert.True(dd.OptionRect(1).Y >= 150);
        host.SelectOption("low", "B");
        Assert.Equal(1, dd.Value);
    }

    [Fact]
    public void A_slider_follows_the_pointer_from_the_first_move()
    {
        using var host = new TestHost();
        var v = Place(host.Scene.Root, "s", 100, 100, 800, 60);
        var s = v.AddComponent<Slider>();
        s.MaxValue = 10;
        host.PressAt(new(500, 130));
        // (500 - 100) / 800 is half of the track, so 5 of 10.
        Assert.Equal(5, s.Value, 3);
        // Sends the pointer events one by one, so the value can be read between moves while the
        // pointer is down.
        host.Scene.Input.PointerDown(new(500, 130));
        host.Scene.Input.PointerMove(new(510, 130));
        // A move of 10 already counts, with no drag threshold to pass first: 410 / 800 x 10 =
        // 5.125.
        Assert.Equal(5.125f, s.Value, 3);
        host.Scene.Input.PointerMove(new(2000, 130));
        host.Scene.Input.PointerUp(new(2000, 130));
        // Past the right end the value stops at the maximum.
        Assert.Equal(10, s.Value);
    }
}
