using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Rendering;

/// <summary>
/// The text measurer handed to the scene before the fonts exist: the scene is built while the window
/// opens, and the fonts need the window. A measurement asked for before then waits for them.
/// </summary>
public sealed class LateTextMeasurer : ITextMeasurer
{
    private readonly TaskCompletionSource<ITextMeasurer> target = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Resolve(ITextMeasurer measurer) => target.TrySetResult(measurer);

    /// <summary>The fonts could not be loaded: measurements throw instead of waiting for ever.</summary>
    public void Fail(Exception reason) => target.TrySetException(reason);

    private ITextMeasurer Target => target.Task.IsCompletedSuccessfully ? target.Task.Result : target.Task.GetAwaiter().GetResult();

    public float MeasureWidth(string text, float fontSize, bool bold) => Target.MeasureWidth(text, fontSize, bold);

    public float LineHeight(float fontSize) => Target.LineHeight(fontSize);
}
