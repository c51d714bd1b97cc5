using Regrip.Vision.Imaging;
using Regrip.Vision.Models;

namespace Regrip.Vision.Segmentation;

/// <summary>
/// Person segmentation: the whole frame stretched into the model's input (256×256, or 144×256 for
/// the landscape model); the output is a person probability per input pixel, row-major.
/// </summary>
public sealed class SelfieSegmenter : IDisposable
{
    private readonly OnnxModel model;

    public SelfieSegmenter(OnnxModel model)
    {
        if (model.InputShape is not [1, _, _, 3] || model.Outputs[0].Length != model.InputShape[1] * model.InputShape[2])
            throw new ModelUnavailableException("The segmentation model does not have the expected input and output.");
        this.model = model;
    }

    public static SelfieSegmenter Load(ModelFiles files, bool landscape = false, int threads = 1)
        => new(new OnnxModel(files.Get(landscape ? VisionModel.SelfieSegmentationLandscape : VisionModel.SelfieSegmentation), threads));

    public int MaskWidth => model.InputShape[2];
    public int MaskHeight => model.InputShape[1];

    /// <summary>Runs the model; the returned array (reused by the next call) holds MaskWidth × MaskHeight probabilities.</summary>
    public float[] Run(RgbImage image)
    {
        float sx = (float)image.Width / MaskWidth, sy = (float)image.Height / MaskHeight;
        AffineSampler.Sample(image, new(sx, 0, 0, 0, sy, 0), model.Input, MaskWidth, MaskHeight, model.PlanarInput);
        model.Run();
        return model.Outputs[0];
    }

    public void Dispose() => model.Dispose();
}
