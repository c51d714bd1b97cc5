namespace Regrip.App.Account;

/// <summary>One answered daily questionnaire: the chosen answer index per question, in question order.</summary>
public sealed class FeelingData
{
    public int[] feelingNumbers = [];

    /// <summary>The programme day it was answered on (0: not known, as for answers restored from the backend).</summary>
    public int day;
}
