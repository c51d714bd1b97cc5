namespace Regrip.Platform.Facilities;

/// <summary>
/// The platform's text-to-speech, in <see cref="PlatformServices.Extras"/> where the platform has one.
/// A new text cuts off the one still being spoken; nothing here waits for the speech.
/// </summary>
public interface ISpeaker
{
    /// <summary>Whether anything can be spoken here (a speech program was found).</summary>
    bool IsAvailable { get; }

    /// <summary>Starts speaking <paramref name="text"/> in <paramref name="language"/> ("en", "de"); returns at once.</summary>
    void Speak(string text, string language);

    /// <summary>Stops what is being spoken.</summary>
    void Stop();
}
