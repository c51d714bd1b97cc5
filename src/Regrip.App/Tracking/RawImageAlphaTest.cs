using System.Numerics;

namespace Regrip.App.Tracking;

// Stand-in for the forearm axis until the mask reader lands; replaced at that merge.
public sealed class RawImageAlphaTest : Regrip.Platform.Engine.Component
{
    public static Vector2 topPoint;
    public static Vector2 bottomPoint;
}
