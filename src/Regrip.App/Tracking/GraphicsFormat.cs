namespace Regrip.App.Tracking;

/// <summary>The layout of an offscreen image: byte order (BGRA or RGBA, four 8-bit channels) and whether its channels are sRGB-encoded.</summary>
public readonly record struct GraphicsFormat(bool Bgra, bool Srgb)
{
    public override string ToString() => (Bgra ? "B8G8R8A8" : "R8G8B8A8") + (Srgb ? "_SRGB" : "_UNorm");
}
