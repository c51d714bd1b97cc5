using Regrip.App.Account;
using Regrip.App.Exercises;
using Regrip.Platform.Facilities;
using Regrip.Testing;

namespace Regrip.App.Tests.Account;

public class QuestionnaireTests
{
    private const string Screen = "Screens/QUESTIONARE_DAY";

    private static (AccountHost a, Questionnaire q) Open(InMemoryKeyValueStore? store = null)
    {
        var a = new AccountHost(configure: b => { if (store != null) b.KeyValue = store; }).Launch();
        a.Show(ScreenType.QUESTIONARE_DAY);
        return (a, a.Host.View(Screen).RequireComponent<Questionnaire>());
    }

    /// <summary>The questionnaire of the stored day record, or null when no day record is stored.</summary>
    private static DayQuestionnaireRequest? StoredAnswers(IKeyValueStore store)
        => store.HasKey(ExerciseLogic.TIME_ZONE_JSON) ? TimeZoneSaveJSON.FromJson(store.GetString(ExerciseLogic.TIME_ZONE_JSON)).questionnaire : null;

    private static void Answer(AccountHost a, params int?[] answers)
    {
        for (int i = 0; i < answers.Length; i++)
            if (answers[i] is { } n) a.Host.Press($"{Screen}/Body/{Scene.Screens.QuestionnaireDayScreen.QuestionKeys[i]}/Answers/A{n + 1}");
    }

    [Fact]
    public void Every_answer_and_an_empty_comment_go_to_the_feelings_and_the_day_record()
    {
        var (a, q) = Open();
        using var _ = a;
        Answer(a, 2, 0, 4, 1, 3);
        Assert.True(a.Host.IsVisible($"{Screen}/Body/Q_PAIN/Answers/A3/Chosen"));
        Assert.False(a.Host.IsVisible($"{Screen}/Body/Q_PAIN/Answers/A1/Chosen"));
        a.Host.Press($"{Screen}/Body/Submit");

        var feelings = a.User.questionareData;
        Assert.Equal([2, 0, 4, 1, 3], Assert.Single(feelings.feelingDatas).feelingNumbers);
        Assert.Equal([""], feelings.comments);
        var request = StoredAnswers(a.Host.Store)!;
        Assert.Equal([2, 0, 4, 1, 3], request.numbers);
        Assert.Equal("", request.comment);
        Assert.Equal(1, request.day);
        // The day record is queued for upload and the menu is shown.
        Assert.Contains("/1.0.0/game/create", a.Sent("/1.0.0/game/create").Select(r => new Uri(r.Url).AbsolutePath));
        Assert.Equal("MENU", a.ShownScreen);
        // Without a signed-in patient the answers are not kept in the feelings cache.
        Assert.False(a.Host.Store.HasKey("FEELING_DATA"));
    }

    [Fact]
    public void An_unanswered_question_shows_the_error_popup_naming_it_and_nothing_is_added_or_sent()
    {
        var (a, q) = Open();
        using var _ = a;
        Answer(a, 2, null, 4, 1, null);
        a.Type($"{Screen}/Body/Comment", "Sore in the morning");
        a.Host.Press($"{Screen}/Body/Submit");

        Assert.True(a.Host.IsVisible($"{Screen}/Incomplete"));
        // The popup names the questions left open.
        Assert.Equal(string.Join("\n", AccountHost.Text("QUESTIONNAIRE_MISSING_SOME"), "• " + AccountHost.Text("Q_SWELLING"), "• " + AccountHost.Text("Q_MOOD")),
            a.Host.TextOf($"{Screen}/Incomplete/Card/Message"));
        Assert.Empty(a.User.questionareData.feelingDatas);
        Assert.Empty(a.User.questionareData.comments);
        Assert.Empty(StoredAnswers(a.Host.Store)?.numbers ?? []);
        Assert.Empty(a.Host.Http.Requests);

        a.Host.Press($"{Screen}/Incomplete/Card/Close");
        Answer(a, null, 1);
        a.Host.Press($"{Screen}/Body/Submit");
        Assert.Equal(AccountHost.Text("QUESTIONNAIRE_MISSING_ONE") + "\n• " + AccountHost.Text("Q_MOOD"), a.Host.TextOf($"{Screen}/Incomplete/Card/Message"));

        // Closing the popup and answering the last question submits with the comment.
        a.Host.Press($"{Screen}/Incomplete/Card/Close");
        Answer(a, null, null, null, null, 0);
        a.Host.Press($"{Screen}/Body/Submit");
        Assert.Equal("Sore in the morning", StoredAnswers(a.Host.Store)!.comment);
    }

    [Fact]
    public void Each_showing_starts_unanswered_and_the_comment_stays()
    {
        var (a, q) = Open();
        using var _ = a;
        Answer(a, 2, 0, 4, 1, 3);
        a.Type($"{Screen}/Body/Comment", "ok");
        a.Show(ScreenType.MENU);
        a.Show(ScreenType.QUESTIONARE_DAY);
        Assert.All(q.toggleButtons, g => Assert.Equal(-1, g.currentlySelected));
        Assert.False(a.Host.IsVisible($"{Screen}/Body/Q_PAIN/Answers/A3/Chosen"));
        Assert.Equal("ok", q.inputField.Text);
    }

    [Fact]
    public void Answers_submitted_before_any_login_are_not_in_the_feelings_after_a_restart()
    {
        var store = new InMemoryKeyValueStore();
        var (a, _) = Open(store);
        using (a)
        {
            Answer(a, 2, 0, 4, 1, 3);
            a.Host.Press($"{Screen}/Body/Submit");
            Assert.Single(a.User.questionareData.feelingDatas);
        }
        store.SetString("USER_PLAYER_PREFS", """{ "startDate": "2026.03.01" }""");
        store.SetString("HEALTY_HAND_PLAYER_PREFS", """{ "healthyHand": { "isMeasured": true } }""");
        using var restarted = new AccountHost(configure: b => b.KeyValue = store).Launch();
        Assert.Equal("MENU", restarted.ShownScreen);
        Assert.Equal([2, 0, 4, 1, 3], StoredAnswers(store)!.numbers);
        Assert.Empty(restarted.User.questionareData.feelingDatas);
    }

    [Fact]
    public void A_second_questionnaire_the_same_day_is_refused_with_a_note()
    {
        var (a, _) = Open();
        using var _a = a;
        Answer(a, 2, 0, 4, 1, 3);
        a.Host.Press($"{Screen}/Body/Submit");
        int sent = a.Sent("/1.0.0/game/create").Count;
        a.Show(ScreenType.QUESTIONARE_DAY);
        Answer(a, 4, 4, 4, 4, 4);
        a.Host.Press($"{Screen}/Body/Submit");

        Assert.Equal(AccountHost.Text("QUESTIONNAIRE_ANSWERED_TODAY"), a.PopupMessage);
        Assert.Single(a.User.questionareData.feelingDatas);
        Assert.Equal([2, 0, 4, 1, 3], StoredAnswers(a.Host.Store)!.numbers);
        Assert.Equal(sent, a.Sent("/1.0.0/game/create").Count);
        Assert.Equal("MENU", a.ShownScreen);
    }
}
