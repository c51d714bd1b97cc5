/*
 * Each test builds its own TestHost, puts a widget on a fresh view, drives it and reads the
 * widget's state back, without drawing or running a frame. Slider, dropdown and toggle tests act
 * through property setters and collect events in a list, so they check both the value kept and how
 * often listeners heard of it. Input field tests go through the scene's input instead: a field
 * must be focused first, because typed text and keys carry no target of their own. MakeToggle
 * builds the toggles that the group test joins and clones.
 */
using System.Numerics;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.Platform.Tests;

/// <summary>Widgets alone, set through their own members.</summary>
public class WidgetTests
{
    [Theory]
    [InlineData(0, 10, false, 5.5f, 5.5f)]
    [InlineData(0, 10, false, -3, 0)]
    [InlineData(0, 10, false, 99, 10)]
    [InlineData(0, 10, false, float.NaN, 2)] // refused: keeps the value it had
    [InlineData(0, 10, true, 5.5f, 6)]
    [InlineData(10, 0, false, 12, 10)]       // reversed limits still bound the value
    public void Slider_keeps_its_value_within_range(float min, float max, bool whole, float set, float expected)
    {
        // The starting value 2 is set before the listener is attached, so the list holds only what
        // the tested assignment raises. 2 lies inside both 0..10 and the reversed 10..0, so it
        // survives in each row until then.
        using var host = new TestHost();
        var s = host.Scene.CreateView("s").AddComponent<Slider>();
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        s.Value = 2;
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        s.Value = set;
        Assert.Equal(expected, s.Value);
        // The event carries the value kept, not the one asked for: setting 99 reports 10. An
        // expected 2 marks the refused NaN row, where nothing may be raised.
        Assert.Equal(expected == 2 ? [] : [expected], seen);
        s.Value = set; // no change, no event
        Assert.Equal(expected == 2 ? 0 : 1, seen.Count);
    }

    [Fact]
    public void Slider_fill_follows_the_value_and_narrowing_the_range_clamps_it()
    {
        using var host = new TestHost();
        var v = host.Scene.CreateView("s");
        var fill = v.AddChild("fill").Rect;
        var s = v.AddComponent<Slider>();
        s.FillRect = fill;
        // The limit is raised before the value because a value is clamped when it is set. 25 of
        // 100 then puts the fill's right anchor at 0.25.
        s.MaxValue = 100;
        s.Value = 25;
        Assert.Equal(0.25f, fill.AnchorMax.X);
        // No new value is assigned here: lowering the limit alone must pull 25 down to 20 and move
        // the fill to 20 / 20 = 1.
        s.MaxValue = 20;
        Assert.Equal(20, s.Value);
        Assert.Equal(1f, fill.AnchorMax.X);
    }

    [Fact]
    public void Dropdown_clamps_its_choice_and_shows_it_or_the_placeholder()
    {
        using var host = new TestHost();
        var v = host.Scene.CreateView("dd");
        var caption = v.AddChild("label").AddComponent<Text>();
        var dd = v.AddComponent<Dropdown>();
        dd.CaptionText = caption;
        dd.Placeholder = "Choose";
        // With no choice made, the caption shows the placeholder although an index still exists.
        // The refresh is called by hand because no choice is made here that would update the
        // caption.
        dd.HasChoice = false;
        dd.RefreshShownValue();
        Assert.Equal("Choose", caption.Value);
        dd.Options.AddRange([new OptionData("One"), new OptionData("Two")]);
        var seen = new List<int>();
        dd.OnValueChanged.AddListener(seen.Add);
        dd.Value = 0; // first choice counts even on index 0
        // With two options, 7 is clamped to index 1 and raises 1. The next line sets the same
        // index, so it raises nothing, and the silent set back to 0 changes only the caption. That
        // leaves [0, 1] as the events.
        dd.Value = 7;
        dd.Value = 1;
        dd.SetValueWithoutNotify(0);
        Assert.Equal([0, 1], seen);
        Assert.Equal("One", caption.Value);
    }

    /// <summary>
    /// Builds a toggle whose checkmark is the first child of its own view; the clone test relies on
    /// that position when it reads Children[0].Children[0]. A null group leaves the toggle
    /// independent.
    /// </summary>
    private static Toggle MakeToggle(View parent, string name, ToggleGroup? group)
    {
        var v = parent.AddChild(name);
        var check = v.AddChild("check");
        var t = v.AddComponent<Toggle>();
        t.Checkmark = check;
        t.Group = group;
        return t;
    }

    [Fact]
    public void A_toggle_group_keeps_one_on_and_its_copy_is_a_group_of_its_own()
    {
        using var host = new TestHost();
        var box = host.Scene.CreateView("box");
        var group = box.AddComponent<ToggleGroup>();
        var a = MakeToggle(box, "a", group);
        var b = MakeToggle(box, "b", group);
        var c = MakeToggle(box, "c", null);
        a.IsOn = true;
        Assert.True(a.Checkmark!.ActiveSelf);
        Assert.False(b.Checkmark!.ActiveSelf);
        b.IsOn = true;
        Assert.Equal([false, true], new[] { a.IsOn, b.IsOn });
        Assert.False(a.Checkmark.ActiveSelf);

        // While c has no group, turning it on leaves b on. Only the assignment of the group on the
        // next line makes the two compete, and the newcomer wins.
        c.IsOn = true;
        c.Group = group; // joining while on turns the others off
        Assert.Equal([false, false, true], new[] { a.IsOn, b.IsOn, c.IsOn });

        // The clone is taken while c is on, so its third toggle starts on as well. Turning on the
        // first copy must switch off that third copy and leave c alone, which works only if
        // references inside the cloned tree point to the copies.
        var copy = box.Clone();
        var copies = copy.Children.Select(ch => ch.RequireComponent<Toggle>()).ToArray();
        copies[0].IsOn = true;
        Assert.True(c.IsOn); // the original group is untouched
        Assert.False(copies[2].IsOn);
        Assert.Same(copy.RequireComponent<ToggleGroup>(), copies[0].Group);
        Assert.Same(copies[0].Checkmark, copy.Children[0].Children[0]);
    }

    /// <summary>
    /// Control characters are dropped, except a line break in a multi-line field, and an integer
    /// field keeps a minus only at the front. The limit of 6 counts characters that were accepted:
    /// "a-1b2-3" has seven, and cutting it to six before filtering would lose the 3 and give "-12"
    /// instead of "-123".
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, false, "a\tb\u0001c\nd", "abcd")]
    [InlineData(ContentType.Standard, true, "a\tb\nc", "ab\nc")]
    [InlineData(ContentType.IntegerNumber, false, "a-1b2-3", "-123")]
    [InlineData(ContentType.Standard, false, "abcdefghij", "abcdef")]
    public void InputField_sanitises_what_is_typed(ContentType type, bool multiLine, string typed, string expected)
    {
        using var host = new TestHost();
        var f = host.Scene.CreateView("f").AddComponent<InputField>();
        f.ContentType = type;
        f.MultiLine = multiLine;
        f.CharacterLimit = 6;
        host.Scene.Input.Focus(f);
        host.Scene.Input.TypeText(typed);
        Assert.Equal(expected, f.Text);
        Assert.Equal(expected.Length, f.CaretPosition);
    }

    [Fact]
    public void A_password_shows_one_bullet_a_character_and_backspace_removes_whole_characters()
    {
        using var host = new TestHost();
        var v = host.Scene.CreateView("f");
        var label = v.AddChild("text").AddComponent<Text>();
        var placeholder = v.AddChild("ph");
        placeholder.AddComponent<Text>().Value = "Password";
        var f = v.AddComponent<InputField>();
        f.TextComponent = label;
        f.Placeholder = placeholder.GetComponent<Text>();
        f.ContentType = ContentType.Password;
        host.Scene.Input.Focus(f);
        host.Scene.Input.TypeText("pä😀");
        // The emoji takes two chars in a .NET string but must show as one bullet, so the mask
        // cannot be built from the string's length.
        Assert.Equal("•••", label.Value);
        Assert.False(placeholder.ActiveSelf);
        Assert.DoesNotContain("pä", host.Tree());
        host.Scene.Input.PressKey(Key.Backspace);
        Assert.Equal("pä", f.Text);
        // The caret moves between the two letters, so Backspace removes the "p" and leaves the
        // caret at 0. A further Backspace there has nothing before it and must keep the "ä".
        host.Scene.Input.PressKey(Key.Left);
        host.Scene.Input.PressKey(Key.Backspace);
        Assert.Equal("ä", f.Text);
        Assert.Equal(0, f.CaretPosition);
        host.Scene.Input.PressKey(Key.Backspace);
        Assert.Equal("ä", f.Text);
        host.Scene.Input.PressKey(Key.End);
        host.Scene.Input.PressKey(Key.Backspace);
        Assert.True(placeholder.ActiveSelf);

        host.Scene.Input.TypeText("a😀b");
        // The caret passes "b" first and then the whole emoji, landing at 1. A step of one char
        // would stop at 2, inside the surrogate pair, and the following Backspace would leave half
        // a character behind.
        host.Scene.Input.PressKey(Key.Left);
        host.Scene.Input.PressKey(Key.Left); // over the emoji as one character
        Assert.Equal(1, f.CaretPosition);
        host.Scene.Input.PressKey(Key.Right);
        host.Scene.Input.PressKey(Key.Backspace);
        Assert.Equal("ab", f.Text);
    }

    [Fact]
    public void Tab_walks_the_shown_fields_numbered_first_and_enter_submits()
    {
        using var host = new TestHost();
        InputField Field(string name, int tab) { var f = host.Scene.CreateView(name).AddComponent<InputField>(); f.TabIndex = tab; return f; }
        // Fields are created out of tab order on purpose, so creation order cannot pass for it.
        // Positive indexes come first in ascending order and 0 follows them; the inactive field
        // with index 3 would otherwise stand between "second" and "plain". The fourth Tab wraps
        // round to "first".
        var plain = Field("plain", 0);
        var second = Field("second", 2);
        var hidden = Field("hidden", 3);
        var first = Field("first", 1);
        hidden.View.SetActive(false);
        var order = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            host.Scene.Input.PressKey(Key.Tab);
            order.Add(host.Scene.Input.Focused!.View.Name);
        }
        Assert.Equal(["first", "second", "plain", "first"], order);
        // Going back from the first field wraps to the last one, so "plain" has the focus and
        // receives the text typed below.
        host.Scene.Input.PressKey(Key.ShiftTab);
        Assert.Same(plain, host.Scene.Input.Focused);

        var submitted = new List<string>();
        var ended = new List<string>();
        plain.OnSubmit.AddListener(submitted.Add);
        plain.OnEndEdit.AddListener(ended.Add);
        host.Scene.Input.TypeText("hi");
        // Enter both submits and ends the edit, and it drops the focus. The list of ended edits is
        // checked only after the next Tab, so a second end event would show up in it.
        host.Scene.Input.PressKey(Key.Enter);
        Assert.Equal(["hi"], submitted);
        Assert.Null(host.Scene.Input.Focused);
        Assert.False(plain.IsFocused);
        host.Scene.Input.PressKey(Key.Tab); // moving on does not end the same edit twice
        Assert.Equal(["hi"], ended);
    }
}
