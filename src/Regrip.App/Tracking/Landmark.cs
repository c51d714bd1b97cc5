namespace Regrip.App.Tracking;

/// <summary>One hand point: x, y normalised to the camera image (0,0 top-left), z a relative depth (unused).</summary>
public struct Landmark
{
    public float x;
    public float y;
    public float z;

    public Landmark(float x, float y, float z = 0f)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }
}
