namespace Regrip.Platform.Facilities;

/// <summary>One landmark of a tracker result: x, y normalised to the camera image (0,0 top-left), z relative depth.</summary>
public readonly record struct TrackerPoint(float X, float Y, float Z);
