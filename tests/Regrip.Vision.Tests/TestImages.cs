/*
 * Turns a photo on disk, or a BGR Mat already in memory, into an RgbImage for the tests. Load
 * checks that the file exists, decodes it and passes the Mat to FromBgr, which reorders the
 * channels and copies the pixels into a managed array.
 */
using OpenCvSharp;
using Regrip.Vision.Imaging;

namespace Regrip.Vision.Tests;

/// <summary>Photos from Debian's opencv-doc package (CI installs it).</summary>
internal static class TestImages
{
    public const string HandPhoto = "/usr/share/doc/opencv-doc/opencv4/html/handSrc.jpg";
    public const string ExampleData = "/usr/share/doc/opencv-doc/examples/data";
    public const string PersonPhoto = ExampleData + "/messi5.jpg";

    public static RgbImage Load(string path)
    {
        if (!File.Exists(path))
        {
            if (Environment.GetEnvironmentVariable("CI") == "true") throw new FileNotFoundException("CI must install opencv-doc.", path);
            Skip.If(true, $"{path} is missing: install Debian's opencv-doc.");
        }
        using var bgr = Cv2.ImRead(path, ImreadModes.Color);
        return FromBgr(bgr);
    }

    public static RgbImage FromBgr(Mat bgr)
    {
        using var rgb = new Mat();
        Cv2.CvtColor(bgr, rgb, ColorConversionCodes.BGR2RGB);
        var data = new byte[rgb.Width * rgb.Height * 3];
        // One block copy works because CvtColor allocated rgb itself, so its rows have no padding
        // between them.
        System.Runtime.InteropServices.Marshal.Copy(rgb.Data, data, 0, data.Length);
        return new RgbImage(rgb.Width, rgb.Height, data);
    }
}
