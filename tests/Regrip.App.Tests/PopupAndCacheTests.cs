/*
 * Covers two separate subjects: the popups of the launched app, and the progress records that are
 * raised in memory, written to a key-value store and merged back by Load. The popup tests launch
 * an AppHost, open popups through PopupManager.Instance and read the resulting views. The record
 * tests need no host and work on in-memory stores alone.
 */
using Regrip.App.Account;
using Regrip.Testing;

namespace Regrip.App.Tests;

public class PopupTests
{
    [Fact]
    public void Showing_a_message_twice_leaves_one_popup_with_the_second_message()
    {
        using var host = new AppHost().Launch();
        PopupManager.Instance.ShowPopup("First message");
        PopupManager.Instance.ShowPopup("Second message");
        host.RunFrames();

        // Counts active children only, since closed popups may remain in the tree as hidden views.
        Assert.Single(host.View("Popups").Children, p => p.ActiveSelf);
        Assert.Equal("Second message", host.TextOf("Popups/Popup/Card/Message"));
        // No title was passed to ShowPopup, so this is the default one.
        Assert.Equal("Warning", host.TextOf("Popups/Popup/Card/Title"));

        // The popup sits over the screen and takes its taps until closed.
        Assert.Throws<InvalidOperationException>(() => host.Press("Screens/LOGIN_REGISTER/Page/SignIn"));
        host.Press("Popups/Popup/Card/Close");
        Assert.False(host.IsVisible("Popups/Popup"));
    }

    [Fact]
    public void A_title_given_by_the_caller_replaces_the_warning_and_the_last_opened_popup_is_on_top()
    {
        using var host = new AppHost().Launch();
        PopupManager.Instance.ShowFinishedPopup();
        PopupManager.Instance.ShowPopup("Server says no", "Login failed");
        host.RunFrames();
        Assert.Equal("Login failed", host.TextOf("Popups/Popup/Card/Title"));
        // The last child is the one drawn on top, so the message popup has to come after the popup
        // opened before it.
        Assert.Equal("Popup", host.View("Popups").Children[^1].Name);
        PopupManager.Instance.HideLostPasswordObj();
        Assert.False(host.IsVisible("Popups/LostPassword"));
    }
}

public class ProgressCacheTests
{
    /// <summary>
    /// The arguments run fist, wrist, forearm, extension; all are floats, so a swapped pair would
    /// compile unnoticed.
    /// </summary>
    private static BestImprovementResponse Best(float fist, float wrist, float forearm, float extension)
        => new() { highestImprovement = new BestImprovementResponse.Data { fingerFist = fist, wristMovement = wrist, forearmMovement = forearm, fingerExtension = extension } };

    [Theory]
    [InlineData(0.5f, 0.6f, 0.5f, 0.6f)]   // above both: both raised
    [InlineData(0.3f, 0.6f, 0.4f, 0.6f)]   // only the extension
    [InlineData(0.4f, 0.5f, 0.4f, 0.5f)]   // equal: no raise
    [InlineData(0.1f, 0.1f, 0.4f, 0.5f)]   // below: no raise
    public void Fist_and_extension_rise_only_above_and_the_record_is_stored_in_any_case(float fist, float ext, float storedFist, float storedExt)
    {
        var store = new InMemoryKeyValueStore();
        // Fist starts at 0.4 and extension at 0.5, and each is compared on its own: the input
        // (0.3, 0.6) leaves the fist at 0.4 and raises the extension to 0.6.
        var best = Best(0.4f, 0, 0, 0.5f);
        best.SetMaxFistAndExtension(fist, ext, store);
        Assert.Equal((storedFist, storedExt), (best.highestImprovement.fingerFist, best.highestImprovement.fingerExtension));
        // Reading into a fresh record proves that the values were written even in the rows where
        // nothing was raised.
        var stored = new BestImprovementResponse();
        stored.Load(store);
        Assert.Equal((storedFist, storedExt), (stored.highestImprovement.fingerFist, stored.highestImprovement.fingerExtension));
    }

    [Theory]
    [InlineData(0.3f, 0.3f, false)]
    [InlineData(0.2f, 0.3f, false)]
    [InlineData(0.31f, 0.31f, true)]
    public void Wrist_and_forearm_are_raised_and_stored_only_when_strictly_greater(float value, float result, bool stored)
    {
        // Both setters write under the same BEST_IMPROVED key, so with a single store it would not
        // be clear which of them had written.
        var wristStore = new InMemoryKeyValueStore();
        var forearmStore = new InMemoryKeyValueStore();
        var best = Best(0, 0.3f, 0.3f, 0);
        best.SetMaxWrist(value, wristStore);
        best.SetMaxForearm(value, forearmStore);
        Assert.Equal((result, result), (best.highestImprovement.wristMovement, best.highestImprovement.forearmMovement));
        // Unlike SetMaxFistAndExtension, these two leave the store untouched when the value is
        // equal or lower: 0.3 against 0.3 writes no key.
        Assert.Equal((stored, stored), (wristStore.HasKey("BEST_IMPROVED"), forearmStore.HasKey("BEST_IMPROVED")));
    }

    [Fact]
    public void Load_replaces_only_what_the_json_holds_and_nothing_without_the_key()
    {
        var store = new InMemoryKeyValueStore();
        var best = Best(0.1f, 0.2f, 0.3f, 0.4f);
        var feelings = new QuestionnaireData { comments = ["sore in the morning"] };
        // The store is still empty, so both loads must leave the records as they are and not reset
        // them to defaults.
        best.Load(store);
        feelings.Load(store);
        Assert.Equal(0.2f, best.highestImprovement.wristMovement);

        // Holds the wrist value only. Load merges it, so 0.2 becomes 0.9 while 0.1, 0.3 and 0.4
        // stay as they were in memory.
        store.SetString("BEST_IMPROVED", """{ "highestImprovement": { "wristMovement": 0.9 } }""");
        store.SetString("FEELING_DATA", """{ "feelingDatas": [ { "feelingNumbers": [2, 0, 4] } ] }""");
        best.Load(store);
        feelings.Load(store);
        Assert.Equal((0.1f, 0.9f, 0.3f, 0.4f), (best.highestImprovement.fingerFist, best.highestImprovement.wristMovement, best.highestImprovement.forearmMovement, best.highestImprovement.fingerExtension));
        Assert.Equal([2, 0, 4], feelings.feelingDatas.Single().feelingNumbers);
        // The stored text has no comments field, so the comment held in memory survives the load.
        Assert.Equal(["sore in the morning"], feelings.comments);
    }
}
