using System.Globalization;
using Regrip.App.Localization;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Dashboard;

/// <summary>
/// "Your journey": every answered questionnaire, newest first, with its day, the five answers on the
/// report's scale (1 best to 5 worst) and the comment; a line saying so while there is none. Rows are
/// copies of <see cref="template"/>, made each time the screen is shown.
/// </summary>
public sealed class JourneyList : Component
{
    public View? template;
    public View? empty;
    /// <summary>Told the height the rows need after each refresh (the screen lets its body scroll that far).</summary>
    public Action<float>? heightNeeded;

    /// <summary>The short names of the questions, in question order (the report's keys).</summary>
    public string[] questionKeys = [];
    public float top;
    public float rowHeight;
    public float gap;

    private readonly List<View> rows = new();

    public IReadOnlyList<View> Rows => rows;

    protected override void OnShown() => Refresh();

    public void Refresh()
    {
        foreach (var r in rows) r.Destroy();
        rows.Clear();
        if (template == null || !UserManager.HasInstance || !LanguageSystem.HasInstance) return;
        var language = LanguageSystem.Instance;
        var data = UserManager.Instance.questionareData;
        var answers = data.feelingDatas;
        empty?.SetActive(answers.Count == 0);
        for (int i = answers.Count - 1; i >= 0; i--)
        {
            var row = template.Clone(template.Parent);
            row.Name = "Answer" + i.ToString(CultureInfo.InvariantCulture);
            var rt = row.Rect;
            rt.AnchoredPosition = new System.Numerics.Vector2(0, -(top + rows.Count * (rowHeight + gap)));
            var f = answers[i];
            row.Require("Title").RequireComponent<Text>().Value = f.day > 0
                ? language.GetValueByKey("MENU_DAY") + " " + f.day.ToString(CultureInfo.InvariantCulture)
                : language.GetValueByKey("JOURNEY_EARLIER");
            var parts = new List<string>();
            for (int q = 0; q < questionKeys.Length && q < f.feelingNumbers.Length; q++)
                parts.Add(language.GetValueByKey(questionKeys[q]) + " " + (f.feelingNumbers[q] + 1).ToString(CultureInfo.InvariantCulture));
            row.Require("Answers").RequireComponent<Text>().Value = string.Join(" · ", parts);
            string comment = i < data.comments.Count ? data.comments[i] : "";
            var commentView = row.Require("Comment");
            commentView.SetActive(comment.Length > 0);
            commentView.RequireComponent<Text>().Value = "“" + comment + "”";
            row.SetActive(true);
            rows.Add(row);
        }
        heightNeeded?.Invoke(top + rows.Count * (rowHeight + gap) + gap);
    }
}
