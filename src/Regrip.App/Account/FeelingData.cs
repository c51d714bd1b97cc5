namespace Regrip.App.Account;

/// <summary>One answered daily questionnaire: the chosen answer index per question, in question order.</summary>
public sealed class FeelingData
{
    public int[] feelingNumbers = [];
}
