/*
 * Holds one entry of the day record's sets; numbers missing from the JSON stay 0.
 */
namespace Regrip.Server.Protocol;

public sealed class SetData
{
    public int SetNumber { get; set; }
    public int ExerciseType { get; set; }
}
