using Regrip.Vision.Imaging;

namespace Regrip.Vision.Tests;

/// <summary>
/// The model input sampler: its planar output (eight pixels at a time where they lie inside) holds
/// exactly the floats of the interleaved one (pixel by pixel), and an unscaled map reproduces the image.
/// </summary>
public class AffineSamplerTests
{
    private static RgbImage Noise(int w, int h)
    {
        var rng = new Random(7);
        var data = new byte[w * h * 3];
        rng.NextBytes(data);
        return new RgbImage(w, h, data);
    }

    public static TheoryData<float, float, float, float, float, float> Maps => new()
    {
        { 1, 0, 0, 0, 1, 0 },                 // unscaled: every pixel inside but the last column and row
        { 0.37f, 0, 1.2f, 0, 0.41f, 0.7f },   // enlarged, inside
        { 0.8f, -0.6f, 9, 0.6f, 0.8f, -8 },   // rotated, partly outside
        { 2.5f, 0, -30, 0, 2.5f, -20 },       // shrunk, mostly outside
        { 0.2f, 0.1f, 36.5f, -0.1f, 0.2f, 22.5f }, // along the last column and row
        { 1e9f, 0, 0, 0, 1e9f, 0 },           // coordinates past the int range: zeros, no read outside the image
        { float.NaN, 0, 0, 0, 1, 0 },         // a broken map: zeros likewise
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void Planar_output_holds_the_same_values_as_interleaved(float a, float b, float c, float d, float e, float f)
    {
        var image = Noise(37, 23);
        var map = new AffineSampler.Map(a, b, c, d, e, f);
        const int w = 29, h = 19; // not a multiple of eight: a scalar tail on every row
        var interleaved = new float[w * h * 3];
        var planar = new float[w * h * 3];
        AffineSampler.Sample(image, map, interleaved, w, h);
        AffineSampler.Sample(image, map, planar, w, h, planar: true);
        for (int i = 0; i < w * h; i++)
            for (int k = 0; k < 3; k++)
                Assert.Equal(interleaved[i * 3 + k], planar[k * w * h + i]);
        if (a > 1e6f || float.IsNaN(a)) Assert.All(planar, p => Assert.Equal(0f, p));
    }

    [Fact]
    public void An_unscaled_map_reproduces_the_image()
    {
        var image = Noise(37, 23);
        var planar = new float[37 * 23 * 3];
        AffineSampler.Sample(image, new(1, 0, 0, 0, 1, 0), planar, 37, 23, planar: true);
        for (int y = 0; y < 23; y++)
            for (int x = 0; x < 37; x++)
                for (int k = 0; k < 3; k++)
                    Assert.Equal(image.Data[(y * 37 + x) * 3 + k] / 255f, planar[k * 37 * 23 + y * 37 + x], 5);
    }
}
