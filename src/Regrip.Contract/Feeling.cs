namespace Regrip.Contract;

/// <summary>Answer of the feelings download: one inner array of answer indexes per answered questionnaire, oldest first.</summary>
public sealed class Feeling
{
    public List<int[]> feelings = new();
}
