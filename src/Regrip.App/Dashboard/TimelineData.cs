using Regrip.Platform.UI;

namespace Regrip.App.Dashboard;

/// <summary>One programme milestone of the menu's timeline.</summary>
public sealed class TimelineData
{
    /// <summary>Dictionary key of the text shown while the milestone lies ahead.</summary>
    public string description = "";

    /// <summary>Dictionary key of the text shown on the milestone's own day.</summary>
    public string description2 = "";

    /// <summary>Programme day of the milestone (1 = the start date).</summary>
    public int day;

    /// <summary>The label that shows this milestone on the timeline.</summary>
    public Text? descText;
}
