namespace Regrip.Platform.Facilities;

/// <summary>
/// A secure store that may still be opening (a keyring answers over D-Bus): every call waits until it
/// is open; <see cref="Opened"/> completes when calls no longer would.
/// </summary>
public interface IPendingSecureStore : ISecureStore
{
    Task Opened { get; }
}
