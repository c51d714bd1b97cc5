using Regrip.Vision.Models;

namespace Regrip.Vision.Tests;

/// <summary>
/// The model tarballs come from the folder in REGRIP_MODEL_CACHE (CI fetches them there before the
/// tests); tests never download. Outside CI the model tests skip when the folder is not set.
/// </summary>
internal static class TestModels
{
    private static readonly Lazy<ModelFiles?> Files = new(() =>
    {
        var dir = Environment.GetEnvironmentVariable("REGRIP_MODEL_CACHE");
        if (string.IsNullOrEmpty(dir) || !File.Exists(Path.Combine(dir, ModelFiles.Hands.FileName))) return null;
        return new ModelFiles(dir);
    });

    public static ModelFiles Require()
    {
        if (Files.Value is { } f) return f;
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        if (ci) throw new InvalidOperationException("CI must provide the model tarballs in REGRIP_MODEL_CACHE.");
        Skip.If(true, "Model tarballs not available: set REGRIP_MODEL_CACHE to a folder holding the npm tarballs of @mediapipe/hands and @mediapipe/selfie_segmentation.");
        return null!;
    }
}
