namespace Regrip.Server.Protocol;

/// <summary>Answer of the feelings: one inner array of answer indexes per questionnaire, oldest first.</summary>
public sealed class Feeling
{
    public List<int[]> Feelings { get; set; } = [];
}
