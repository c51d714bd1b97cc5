using Regrip.Platform.Engine;

namespace Regrip.App;

/// <summary>One-of-n highlight for a group of answer buttons; -1 while nothing is chosen.</summary>
public sealed class ToggleHelperButtons : Component
{
    public int currentlySelected = -1;

    /// <summary>One highlight view per option, option i to element i.</summary>
    public View[] selectedObjs = [];

    // Every showing starts unanswered.
    protected override void OnShown()
    {
        currentlySelected = -1;
        foreach (var v in selectedObjs) v?.SetActive(false);
    }

    public void Select(int _index)
    {
        currentlySelected = _index;
        for (int i = 0; i < selectedObjs.Length; i++) selectedObjs[i]?.SetActive(i == _index);
    }
}
