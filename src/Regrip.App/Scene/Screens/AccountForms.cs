using System.Numerics;
using Regrip.App.DatePicker;
using Regrip.App.Localization;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene.Screens;

/// <summary>Pieces the account forms share: rows of fields, date fields in the form's look, the two selectors.</summary>
public static class AccountForms
{
    /// <summary>Gender entries; their order fixes the index sent to the backend (0 = not stated, a neutral default).</summary>
    public static readonly string[] GenderKeys = ["GENDER_NOT_SAY", "GENDER_FEMALE", "GENDER_MALE", "GENDER_DIVERSE"];

    /// <summary>Operation types; their order fixes the index sent to the backend.</summary>
    public static readonly string[] OperationTypeKeys =
        ["OP_TYPE_RADIUS", "OP_TYPE_FINGER", "OP_TYPE_METACARPAL", "OP_TYPE_TENDON", "OP_TYPE_CARPAL_TUNNEL", "OP_TYPE_OTHER"];

    public const float DateFieldHeight = 200f;

    /// <summary>Fields lie directly on the page's background: white boxes stand out from it.</summary>
    public static readonly Color FieldOnPage = Theme.Surface;

    private static T OnPage<T>(T field) where T : Component
    {
        field.View.GetComponent<Image>()!.Color = FieldOnPage;
        return field;
    }
    public const float RowGap = 20f;

    /// <summary>A subtitle of up to two lines under the header.</summary>
    public static void Subtitle(Column col, View body, string key)
        => col.Place(Ui.Label(body, "Subtitle", key, 34f, Theme.TextSecondary, align: TextAnchor.MiddleLeft), 88, Theme.Gap);

    /// <summary>A labelled text input at full width, in tab order <paramref name="tab"/>.</summary>
    public static InputField Input(Column col, View body, string name, string labelKey, string placeholderKey, int tab, ContentType type = ContentType.Standard)
    {
        var field = OnPage(Ui.Input(body, name, labelKey, placeholderKey, type));
        field.TabIndex = tab;
        col.Place(field.View.Parent!, Ui.FieldBlockHeight, RowGap);
        return field;
    }

    /// <summary>A row of two halves for the next <paramref name="height"/> pixels; fill both with <see cref="Half"/>.</summary>
    public static (float top, float height) Row(Column col, float height)
    {
        float top = col.Y;
        col.Space(height + RowGap);
        return (top, height);
    }

    /// <summary>Places <paramref name="v"/> in the left or right half of a row.</summary>
    public static void Half(View v, (float top, float height) row, bool left)
    {
        var r = v.Rect;
        r.AnchorMin = new Vector2(left ? 0 : 0.5f, 1);
        r.AnchorMax = new Vector2(left ? 0.5f : 1, 1);
        r.Pivot = new Vector2(0.5f, 1);
        float inner = Theme.Gap / 2;
        r.SizeDelta = new Vector2(-(Theme.Margin + inner), row.height);
        r.AnchoredPosition = new Vector2(left ? (Theme.Margin - inner) / 2 : -(Theme.Margin - inner) / 2, -row.top);
    }

    /// <summary>A labelled input for a half of a row.</summary>
    public static InputField HalfInput(View body, (float top, float height) row, bool left, string name, string labelKey, string placeholderKey, int tab)
    {
        var field = OnPage(Ui.Input(body, name, labelKey, placeholderKey));
        field.TabIndex = tab;
        Half(field.View.Parent!, row, left);
        return field;
    }

    /// <summary>A date field that opens the shared calendar, its caption from the dictionary, styled as the form's inputs.</summary>
    public static CalendarInvoker DateField(View body, string name, Calendar calendar, string labelKey)
    {
        var invoker = DatePickerBuilder.BuildDateField(body, name, calendar, "", Theme.TextPrimary);
        var field = invoker.View;
        var caption = field.Require("Label");
        var text = caption.RequireComponent<Text>();
        text.FontSize = Theme.CaptionSize;
        text.Bold = false;
        text.Color = Theme.TextSecondary;
        caption.AddComponent(new DictionaryTextComponent { Key = labelKey });
        // Flush with the captions of the text inputs.
        caption.Rect.AnchoredPosition = new System.Numerics.Vector2(0, caption.Rect.AnchoredPosition.Y);
        var box = field.Require("Box").RequireComponent<Image>();
        box.Color = FieldOnPage;
        box.CornerRadius = Theme.InputRadius;
        // The form sets the size; the picker's own default is larger than the inputs' text.
        invoker.fontSizeMax = Theme.BodySize + 4;
        invoker.opensAtOwnDate = true;
        invoker.ShowError(null);
        return invoker;
    }

    /// <summary>A selector whose entries are the texts of <paramref name="keys"/>, in that order; the first is chosen until the user picks.</summary>
    public static Dropdown Selector(View body, string name, string labelKey, string[] keys)
    {
        var dropdown = Ui.Dropdown(body, name, labelKey);
        dropdown.View.GetComponent<Image>()!.Color = FieldOnPage;
        foreach (var _ in keys) dropdown.Options.Add(new OptionData(""));
        dropdown.View.AddComponent(new DropdownDict { dropDown = dropdown, options = keys.ToList() });
        dropdown.View.AddComponent(new CaptionFollowsLanguage { dropdown = dropdown });
        return dropdown;
    }

    /// <summary>Keeps the shown entry in the current language (re-labelling the entries leaves the caption as it was).</summary>
    private sealed class CaptionFollowsLanguage : Component
    {
        public Dropdown? dropdown;
        private string shown = "";

        protected override void OnTick()
        {
            if (dropdown == null || dropdown.Options.Count == 0) return;
            var now = dropdown.Options[Math.Clamp(dropdown.Value, 0, dropdown.Options.Count - 1)].Text;
            if (now == shown) return;
            shown = now;
            dropdown.RefreshShownValue();
        }
    }

    /// <summary>A primary button whose click runs <paramref name="action"/> on the manager reached at click time.</summary>
    public static Button Submit(Column col, View body, string name, string key, Action action)
    {
        var button = col.Place(Ui.PrimaryButton(body, name, key), Theme.ButtonHeight);
        button.OnClick.AddListener(action);
        return button;
    }
}
