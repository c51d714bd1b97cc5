/*
 * Checks how ModelFiles fails when a package is missing, cannot be downloaded or has the wrong
 * content, and how OnnxModel rejects damaged bytes and unknown operators. The ModelFiles tests
 * work on a temporary folder as the cache, and Answer replaces the network with a delegate, so no
 * request leaves the process. Every failure must surface as ModelUnavailableException with a
 * message the user can act on.
 */
using System.Net;
using Regrip.Vision.Models;
using Regrip.Vision.TfLite;

namespace Regrip.Vision.Tests;

public class ModelFilesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test starts with an empty
    /// folder and Dispose removes it afterwards.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("models");

    public void Dispose() => dir.Delete(recursive: true);

    [Fact]
    public void A_missing_package_without_download_names_the_file_and_the_folder()
    {
        var e = Assert.Throws<ModelUnavailableException>(() => new ModelFiles(dir.FullName).Get(VisionModel.HandLandmarkFull));
        Assert.Contains(ModelFiles.Hands.FileName, e.Message);
        Assert.Contains(dir.FullName, e.Message);
    }

    [Fact]
    public void Offline_the_download_fails_with_a_message_and_nothing_is_cached()
    {
        // The handler throws what HttpClient gives when a host name cannot be resolved; the test
        // expects it to be translated, not passed through.
        using var http = new HttpClient(new Answer(_ => throw new HttpRequestException("Name or service not known")));
        var e = Assert.Throws<ModelUnavailableException>(() => new ModelFiles(dir.FullName, http).Get(VisionModel.PalmDetectionLite));
        Assert.Contains("Could not download", e.Message);
        Assert.Contains("Connect to the internet once", e.Message);
        Assert.Empty(dir.GetFiles());
    }

    [Fact]
    public void A_download_that_does_not_match_the_pinned_checksum_is_refused_and_not_kept()
    {
        Uri? asked = null;
        // The status is OK and the body arrives whole, so only the checksum can refuse these three
        // bytes. The request address is kept to check how it is built from the base address given
        // below.
        using var http = new HttpClient(new Answer(r => { asked = r.RequestUri; return new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent([1, 2, 3]) }; }));
        var e = Assert.Throws<ModelUnavailableException>(() => new ModelFiles(dir.FullName, http, new Uri("http://127.0.0.1:9/")).Get(VisionModel.SelfieSegmentation));
        Assert.Contains("checksum", e.Message);
        Assert.Equal("http://127.0.0.1:9/@mediapipe/selfie_segmentation/-/selfie_segmentation-0.1.1675465747.tgz", asked?.ToString());
        Assert.Empty(dir.GetFiles());
    }

    [Fact]
    public void A_damaged_package_in_the_cache_is_not_used()
    {
        File.WriteAllBytes(Path.Combine(dir.FullName, ModelFiles.Hands.FileName), [0x1f, 0x8b, 0, 0]);
        // No HttpClient is passed, so the damaged file cannot be replaced by a download and has to
        // be reported.
        var e = Assert.Throws<ModelUnavailableException>(() => new ModelFiles(dir.FullName).Get(VisionModel.HandLandmarkFull));
        Assert.Contains("does not match its checksum", e.Message);
    }

    [SkippableFact]
    public void A_truncated_or_foreign_model_file_gives_a_clear_error()
    {
        var good = TestModels.Require().Get(VisionModel.HandLandmarkLite);
        // Two cuts of a real model, one at a third of its length and one at 64 bytes, then 100
        // zero bytes and plain text.
        foreach (var bad in new[] { good[..(good.Length / 3)], good[..64], new byte[100], "not a model"u8.ToArray() })
        {
            var e = Assert.Throws<ModelUnavailableException>(() => new OnnxModel(bad));
            Assert.StartsWith("The model file is damaged", e.Message);
        }
    }

    [Fact]
    public void An_unknown_operator_is_named()
    {
        // Built in memory, so no file is parsed and the error comes from the operator itself; its
        // code must appear in the message.
        var model = new TfLiteModel
        {
            Tensors = [new TfLiteTensor("x", [1, 4], TensorType.Float32, []), new TfLiteTensor("y", [1, 4], TensorType.Float32, [])],
            Operators = [new TfLiteOperator { BuiltinCode = 25, Inputs = [0], Outputs = [1] }],
            Inputs = [0],
            Outputs = [1],
        };
        var e = Assert.Throws<ModelUnavailableException>(() => new OnnxModel(model));
        Assert.Contains("operator 25 is not supported", e.Message);
    }

    private sealed class Answer(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        /// <summary>
        /// Answers at once with a completed task; an exception from the delegate reaches HttpClient
        /// as a failed send.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) => Task.FromResult(answer(request));
    }
}
