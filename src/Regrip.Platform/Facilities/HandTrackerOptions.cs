namespace Regrip.Platform.Facilities;

/// <summary>Settings the hand tracker takes (values as the app sets them).</summary>
public sealed record HandTrackerOptions(int ModelComplexity, int MaxNumHands, float MinDetectionConfidence, float MinTrackingConfidence);
