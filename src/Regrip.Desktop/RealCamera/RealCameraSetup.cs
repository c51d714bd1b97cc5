using Microsoft.Extensions.Logging;
using Regrip.Vision.Models;

namespace Regrip.Desktop.RealCamera;

/// <summary>Opens the real camera a tracker-source setting names, with its models, or says why not.</summary>
public static class RealCameraSetup
{
    /// <summary>Folder of the model packages: REGRIP_MODEL_CACHE when set, else "models" in the data folder.</summary>
    public static string ModelFolder(string dataFolder)
        => Environment.GetEnvironmentVariable("REGRIP_MODEL_CACHE") is { Length: > 0 } dir ? dir : Path.Combine(dataFolder, "models");

    /// <summary>
    /// False when the setting names no real camera. True when it does: <paramref name="source"/> is the
    /// opened camera, or null (logged) when the camera or its models are not available, so the caller
    /// falls back to the simulated camera.
    /// </summary>
    /// <param name="models">Where the models come from; by default the model folder, downloading what is missing.</param>
    public static bool TryOpen(string setting, string dataFolder, float aspect, ILogger log, out RealCameraSource? source, ModelFiles? models = null)
    {
        source = null;
        CameraFeed? feed;
        try
        {
            feed = CameraFeed.Open(setting);
            if (feed is null) return false;
        }
        catch (Exception e) when (e is ArgumentException or CameraUnavailableException or TypeInitializationException or DllNotFoundException or OpenCvSharp.OpenCVException)
        {
            log.LogError("Cannot use the camera '{Setting}': {Message} Using the simulated camera instead.", setting, Message(e));
            return true;
        }

        var folder = ModelFolder(dataFolder);
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(2) };
            // A mirror of the npm registry (REGRIP_MODEL_REGISTRY) for machines that cannot reach the public one.
            var registry = Environment.GetEnvironmentVariable("REGRIP_MODEL_REGISTRY") is { Length: > 0 } r && Uri.TryCreate(r.TrimEnd('/') + "/", UriKind.Absolute, out var u) ? u : null;
            models ??= new ModelFiles(folder, http, registry);
            log.LogInformation("Loading the hand tracking models from {Folder} (downloaded once from the npm registry when missing)", folder);
            source = RealCameraSource.Create(feed, models, aspect, log);
            log.LogInformation("Using the real camera: {Source}", source.Description);
        }
        catch (Exception e) when (e is ModelUnavailableException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.LogError("The hand tracking models are not available: {Message} Using the simulated camera instead.", e.Message);
            feed.Dispose();
        }
        return true;
    }

    private static string Message(Exception e) => e switch
    {
        TypeInitializationException or DllNotFoundException => "OpenCV's native library could not be loaded (on Debian, install libgtk-3-0).",
        _ => e.Message,
    };
}
