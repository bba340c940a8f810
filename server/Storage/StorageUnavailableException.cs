namespace Server.Storage;

/// <summary>
/// The database could not carry out a request now (it is busy, unreachable or restarting) and nothing of the request
/// was written. The server answers 503 and the client tries again.
/// </summary>
public sealed class StorageUnavailableException(string errorType, string title, string reason, Exception inner) : Exception(reason, inner)
{
    public string ErrorType { get; } = errorType;
    public string Title { get; } = title;

    /// <summary>Another instance held the database for longer than the busy wait.</summary>
    public static StorageUnavailableException Busy(Exception inner) =>
        new("StorageBusy", "The server is busy; try again.", "the database was busy", inner);

    public static StorageUnavailableException Unreachable(Exception inner) =>
        new("StorageUnavailable", "The server cannot reach its database; try again.", "the database could not be reached: " + inner.Message, inner);
}
