using System.Numerics;
using Regrip.App.Localization;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene;

/// <summary>The parts of a screen built by <see cref="Ui.Screen"/>: content goes into <see cref="Body"/>.</summary>
public sealed record ScreenParts(View Root, View Header, View Body, Text Title, Button? Back, ScreenBody? Layout);

/// <summary>The parts of a popup dialog built by <see cref="Ui.Popup"/>.</summary>
public sealed record PopupParts(View Root, View Card, Text Title, Text Message, Button Close, Button? Confirm);

/// <summary>
/// Factory helpers every screen uses, so all of them share one look. Texts are dictionary keys;
/// every label keeps itself in the current language.
/// </summary>
public static class Ui
{
    /// <summary>
    /// A screen under <paramref name="screens"/>, named as its id: a header bar with the title and,
    /// when <paramref name="back"/> is given, a back button that opens that screen. A screen that
    /// shows the camera behind it is built without its opaque background. The body is the centred
    /// column under the header and scrolls under it when the window is shorter than the column
    /// (<see cref="ScreenBody"/>); a screen with its own scrolling asks for <paramref name="scrolls"/> false.
    /// </summary>
    public static ScreenParts Screen(View screens, ScreenType id, string titleKey, ScreenType? back = null, bool opaque = true, bool scrolls = true)
    {
        var root = screens.AddChild(id.ToString());
        root.Rect.Stretch();
        if (opaque) root.AddComponent(new Image { Color = Theme.Background });

        var header = root.AddChild("Header");
        PlaceTop(header, 0, Theme.HeaderHeight, 0);
        header.AddComponent(new Image { Color = Theme.HeaderBar });
        var divider = header.AddChild("Divider");
        divider.Rect.AnchorMin = new Vector2(0, 0);
        divider.Rect.AnchorMax = new Vector2(1, 0);
        divider.Rect.Pivot = new Vector2(0.5f, 0);
        divider.Rect.SizeDelta = new Vector2(0, 3);
        divider.AddComponent(new Image { Color = Theme.Divider, RaycastTarget = false });

        var titleView = header.AddChild("Title");
        // Clear of the back button on the left and the sign-out button on the right, with a gap of their own.
        titleView.Rect.Stretch(HeaderTitleInset, HeaderTitleInset, 0, 0);
        var title = AddLabel(titleView, titleKey, Theme.TitleSize, Theme.TextPrimary, bold: true);

        Button? backButton = null;
        if (back is { } target)
        {
            backButton = SecondaryButton(header, "Back", "BACK");
            var r = backButton.View.Rect;
            r.AnchorMin = new Vector2(0, 0.5f);
            r.AnchorMax = new Vector2(0, 0.5f);
            r.Pivot = new Vector2(0, 0.5f);
            r.SizeDelta = new Vector2(Theme.BackButtonWidth, Theme.ButtonHeight - 20);
            r.AnchoredPosition = new Vector2(Theme.Gap, 0);
            OpensScreen(backButton, target);
        }

        var body = root.AddChild("Body");
        body.Rect.Stretch(0, 0, 0, Theme.HeaderHeight);
        // Drawn after the body, so a scrolled body passes under it.
        header.SetAsLastSibling();
        ScreenBody? layout = null;
        if (!opaque)
        {
            // Over the camera: in a wide window the picture stands at the left, the body beside it on this background.
            var side = root.AddChild("Side");
            side.AddComponent(new Image { Color = Theme.Background });
            side.SetSiblingIndex(0);
            var sideLeft = root.AddChild("SideLeft");
            sideLeft.AddComponent(new Image { Color = Theme.CameraBackdrop });
            sideLeft.SetSiblingIndex(0);
            var cameraScroll = root.AddComponent(new ScrollRect { Content = body.Rect, Vertical = true, Horizontal = false });
            root.AddComponent(new CameraScreenLayout { body = body, side = side, sideLeft = sideLeft, scroll = cameraScroll }).Layout();
        }
        if (scrolls)
        {
            var scroll = root.AddComponent(new ScrollRect { Content = body.Rect, Vertical = true, Horizontal = false });
            layout = root.AddComponent(new ScreenBody { scroll = scroll, body = body.Rect });
            body.Rect.SizeDelta = new Vector2(Theme.ColumnWidth, Theme.DesignBodyHeight);
            layout.Layout();
        }
        return new ScreenParts(root, header, body, title, backButton, layout);
    }

    /// <summary>How far the header's title keeps from either side: a header button and a gap on each side of it.</summary>
    public const float HeaderTitleInset = Theme.Gap + Theme.BackButtonWidth + Theme.Gap;

    /// <summary>Lays a view out at <paramref name="top"/> pixels below its parent's top edge, full width less the side margins.</summary>
    public static void PlaceTop(View v, float top, float height, float side = Theme.Margin)
    {
        var r = v.Rect;
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(1, 1);
        r.Pivot = new Vector2(0.5f, 1);
        r.SizeDelta = new Vector2(-2 * side, height);
        r.AnchoredPosition = new Vector2(0, -top);
    }

    /// <summary>Lays a view out at <paramref name="bottom"/> pixels above its parent's bottom edge.</summary>
    public static void PlaceBottom(View v, float bottom, float height, float side = Theme.Margin)
    {
        var r = v.Rect;
        r.AnchorMin = new Vector2(0, 0);
        r.AnchorMax = new Vector2(1, 0);
        r.Pivot = new Vector2(0.5f, 0);
        r.SizeDelta = new Vector2(-2 * side, height);
        r.AnchoredPosition = new Vector2(0, bottom);
    }

    /// <summary>A label filling a new child view, showing the text of <paramref name="key"/>.</summary>
    public static Text Label(View parent, string name, string key, float size = Theme.BodySize, Color? color = null, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var v = parent.AddChild(name);
        v.Rect.Stretch();
        return AddLabel(v, key, size, color ?? Theme.TextPrimary, bold, align);
    }

    /// <summary>A label whose text code sets (the general popup's texts, server messages).</summary>
    public static Text PlainLabel(View parent, string name, float size = Theme.BodySize, Color? color = null, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var v = parent.AddChild(name);
        v.Rect.Stretch();
        return v.AddComponent(new Text { FontSize = size, Color = color ?? Theme.TextPrimary, Bold = bold, Alignment = align });
    }

    private static Text AddLabel(View v, string key, float size, Color color, bool bold, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var text = v.AddComponent(new Text { FontSize = size, Color = color, Bold = bold, Alignment = align, RichText = false });
        v.AddComponent(new DictionaryTextComponent { Key = key });
        return text;
    }

    /// <summary>A white card with rounded corners.</summary>
    public static View Card(View parent, string name)
    {
        var v = parent.AddChild(name);
        v.Rect.Stretch();
        v.AddComponent(new Image { Color = Theme.Surface, Shape = ImageShape.RoundedRectangle, CornerRadius = Theme.CardRadius });
        return v;
    }

    public static Button PrimaryButton(View parent, string name, string key) => MakeButton(parent, name, key, Theme.Accent, Theme.TextOnAccent);

    public static Button SecondaryButton(View parent, string name, string key) => MakeButton(parent, name, key, Theme.AccentSoft, Theme.Accent);

    /// <summary>A button for an action that cannot be undone (deleting the account): red text on a red tint.</summary>
    public static Button DestructiveButton(View parent, string name, string key) => MakeButton(parent, name, key, Theme.ErrorSoft, Theme.Error);

    private static Button MakeButton(View parent, string name, string key, Color fill, Color textColor)
    {
        var v = parent.AddChild(name);
        v.Rect.Stretch();
        var img = v.AddComponent(new Image { Color = fill, Shape = ImageShape.RoundedRectangle, CornerRadius = Theme.ButtonRadius });
        var button = v.AddComponent(new Button { TargetGraphic = img });
        var label = Label(v, "Label", key, Theme.ButtonTextSize, textColor, bold: true);
        label.View.Rect.Stretch(Theme.Gap, Theme.Gap, 0, 0);
        return button;
    }

    /// <summary>Binds the button to open <paramref name="screen"/> through the router.</summary>
    public static Button OpensScreen(Button button, ScreenType screen)
    {
        button.View.AddComponent(new UIButtonHelper { screen = screen });
        return button;
    }

    /// <summary>Height of a labelled input or dropdown block.</summary>
    public const float FieldBlockHeight = Theme.FieldLabelHeight + Theme.SmallGap + Theme.InputHeight;

    /// <summary>A labelled input field with a placeholder; place its view with <see cref="FieldBlockHeight"/>.</summary>
    public static InputField Input(View parent, string name, string labelKey, string placeholderKey, ContentType type = ContentType.Standard)
    {
        var block = parent.AddChild(name);
        block.Rect.Stretch();
        var label = Label(block, "Label", labelKey, Theme.CaptionSize, Theme.TextSecondary, align: TextAnchor.MiddleLeft);
        PlaceTop(label.View, 0, Theme.FieldLabelHeight, 0);
        var box = FieldBox(block);
        var field = box.AddComponent(new InputField { ContentType = type, TargetGraphic = box.GetComponent<Image>() });
        var text = PlainLabel(box, "Text", Theme.BodySize, Theme.TextPrimary, align: TextAnchor.MiddleLeft);
        text.View.Rect.Stretch(Theme.Gap, Theme.Gap, 0, 0);
        text.BestFit = false;
        var placeholder = Label(box, "Placeholder", placeholderKey, Theme.BodySize, Theme.TextSecondary.WithAlpha(0.7f), align: TextAnchor.MiddleLeft);
        placeholder.View.Rect.Stretch(Theme.Gap, Theme.Gap, 0, 0);
        field.TextComponent = text;
        field.Placeholder = placeholder;
        return field;
    }

    /// <summary>A labelled dropdown; its options are set by the screen.</summary>
    public static Dropdown Dropdown(View parent, string name, string labelKey)
    {
        var block = parent.AddChild(name);
        block.Rect.Stretch();
        var label = Label(block, "Label", labelKey, Theme.CaptionSize, Theme.TextSecondary, align: TextAnchor.MiddleLeft);
        PlaceTop(label.View, 0, Theme.FieldLabelHeight, 0);
        var box = FieldBox(block);
        var dropdown = box.AddComponent(new Dropdown { TargetGraphic = box.GetComponent<Image>(), OptionHeight = Theme.InputHeight });
        var caption = PlainLabel(box, "Caption", Theme.BodySize, Theme.TextPrimary, align: TextAnchor.MiddleLeft);
        caption.View.Rect.Stretch(Theme.Gap, Theme.Gap, 0, 0);
        dropdown.CaptionText = caption;
        return dropdown;
    }

    private static View FieldBox(View block)
    {
        var box = block.AddChild("Field");
        PlaceTop(box, Theme.FieldLabelHeight + Theme.SmallGap, Theme.InputHeight, 0);
        box.AddComponent(new Image { Color = Theme.InputFill, Shape = ImageShape.RoundedRectangle, CornerRadius = Theme.InputRadius });
        return box;
    }

    /// <summary>
    /// A dialog on a dimmed full-screen overlay (which takes every touch behind it), hidden until
    /// opened: title, message and a close button that hides it. With <paramref name="confirmKey"/>
    /// the close button becomes "Cancel" beside a confirming button (the caller wires what it does;
    /// it also closes the dialog). Null keys make labels whose text code sets.
    /// </summary>
    public static PopupParts Popup(View layer, string name, string? titleKey, string? messageKey, string closeKey = "CLOSE", string? confirmKey = null, float height = 760)
    {
        var root = layer.AddChild(name);
        root.Rect.Stretch();
        root.AddComponent(new Image { Color = Theme.Overlay });
        var card = root.AddChild("Card");
        card.Rect.SizeDelta = new Vector2(Theme.PopupWidth, height);
        card.AddComponent(new FitToCanvas());
        card.AddComponent(new Image { Color = Theme.Surface, Shape = ImageShape.RoundedRectangle, CornerRadius = Theme.CardRadius });

        var title = titleKey != null
            ? Label(card, "Title", titleKey, Theme.HeadingSize, Theme.TextPrimary, bold: true)
            : PlainLabel(card, "Title", Theme.HeadingSize, Theme.TextPrimary, bold: true);
        PlaceTop(title.View, Theme.Margin, 120);
        var message = messageKey != null
            ? Label(card, "Message", messageKey, Theme.BodySize, Theme.TextSecondary)
            : PlainLabel(card, "Message", Theme.BodySize, Theme.TextSecondary);
        PlaceTop(message.View, Theme.Margin + 120 + Theme.Gap, height - 2 * Theme.Margin - 120 - 2 * Theme.Gap - Theme.ButtonHeight);

        Button close;
        Button? confirm = null;
        if (confirmKey == null)
        {
            close = PrimaryButton(card, "Close", closeKey);
            PlaceBottom(close.View, Theme.Margin, Theme.ButtonHeight);
        }
        else
        {
            close = SecondaryButton(card, "Close", closeKey == "CLOSE" ? "BUTTON_CANCEL" : closeKey);
            confirm = PrimaryButton(card, "Confirm", confirmKey);
            float half = (Theme.PopupWidth - 2 * Theme.Margin - Theme.Gap) / 2;
            PlaceHalf(close.View, half, left: true);
            PlaceHalf(confirm.View, half, left: false);
            confirm.OnClick.AddListener(() => root.SetActive(false));
        }
        close.OnClick.AddListener(() => root.SetActive(false));
        root.SetActive(false);
        return new PopupParts(root, card, title, message, close, confirm);
    }

    /// <summary>Places a button in the left or right half of a card's bottom row.</summary>
    public static void PlaceHalf(View v, float width, bool left)
    {
        var r = v.Rect;
        r.AnchorMin = r.AnchorMax = new Vector2(left ? 0 : 1, 0);
        r.Pivot = new Vector2(left ? 0 : 1, 0);
        r.SizeDelta = new Vector2(width, Theme.ButtonHeight);
        r.AnchoredPosition = new Vector2(left ? Theme.Margin : -Theme.Margin, Theme.Margin);
    }
}

/// <summary>
/// Stacks views from the top of a parent, each at full width less the side margins. It keeps what it
/// placed, in sections (<see cref="Section"/>), so a <see cref="ColumnFlow"/> can lay the same views
/// out in columns side by side.
/// </summary>
public sealed class Column(View parent, float top = Theme.Margin, float side = Theme.Margin)
{
    private readonly float start = top;
    private float y = top;
    private readonly List<Placed> placed = new();
    private readonly List<int> sectionStarts = [0];

    /// <summary>A placed view: its top and height in the stack, the space after it, and whether it keeps its own width (centred).</summary>
    public readonly record struct Placed(View View, float Top, float Height, float GapAfter, bool OwnWidth);

    public View Parent => parent;

    /// <summary>Where the next view goes, pixels below the parent's top.</summary>
    public float Y => y;

    public float Top => start;

    public float Side => side;

    public IReadOnlyList<Placed> Views => placed;

    /// <summary>Indices into <see cref="Views"/> where a section begins (views that stay together in one column).</summary>
    public IReadOnlyList<int> SectionStarts => sectionStarts;

    public View Place(View v, float height, float gapAfter = Theme.Gap)
    {
        Ui.PlaceTop(v, y, height, side);
        placed.Add(new Placed(v, y, height, gapAfter, false));
        y += height + gapAfter;
        return v;
    }

    public T Place<T>(T component, float height, float gapAfter = Theme.Gap) where T : Component
    {
        Place(component.View, height, gapAfter);
        return component;
    }

    /// <summary>Places a view of its own width, centred.</summary>
    public View PlaceCentred(View v, float height, float gapAfter = Theme.Gap)
    {
        var r = v.Rect;
        r.AnchorMin = r.AnchorMax = new System.Numerics.Vector2(0.5f, 1);
        r.Pivot = new System.Numerics.Vector2(0.5f, 1);
        r.AnchoredPosition = new System.Numerics.Vector2(0, -y);
        placed.Add(new Placed(v, y, height, gapAfter, true));
        y += height + gapAfter;
        return v;
    }

    public void Space(float pixels) => y += pixels;

    /// <summary>Starts a new section: what follows may go to the next column.</summary>
    public void Section()
    {
        if (sectionStarts[^1] != placed.Count) sectionStarts.Add(placed.Count);
    }
}
