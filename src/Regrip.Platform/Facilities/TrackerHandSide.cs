namespace Regrip.Platform.Facilities;

/// <summary>Which of the person's hands a tracked hand is; <see cref="Unknown"/> when the source cannot tell.</summary>
public enum TrackerHandSide : byte
{
    Unknown,
    Left,
    Right,
}
