namespace Regrip.Server.Storage;

/// <summary>The store could not be opened at start; the message says which store and why, without secrets.</summary>
public sealed class StoreOpenException(string message, Exception inner) : Exception(message, inner);
