namespace Regrip.Contract;

/// <summary>One set entry of the day record.</summary>
public sealed class SetData
{
    /// <summary>Sets done of that exercise after its last finished set.</summary>
    public int setNumber;

    /// <summary>The exercise's position in its time slot, 0..4.</summary>
    public int exerciseType;
}
