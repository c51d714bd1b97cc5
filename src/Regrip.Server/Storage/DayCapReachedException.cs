namespace Regrip.Server.Storage;

/// <summary>A new day for an account that holds its cap of days already (<see cref="DayWrite.MaxDays"/>); nothing of its transaction was kept.</summary>
public sealed class DayCapReachedException(int maxDays) : Exception($"The account holds {maxDays} days already.")
{
    public int MaxDays { get; } = maxDays;
}
