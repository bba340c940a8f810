namespace Server;

/// <summary>A reason the server cannot start, told to the operator in one line, without a stack trace.</summary>
public sealed class StartupException(string message) : Exception(message);
