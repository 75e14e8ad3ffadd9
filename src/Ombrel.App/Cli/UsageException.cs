namespace Ombrel.App.Cli;

/// <summary>A bad flag: the program prints the message (no stack trace) and exits with status 2.</summary>
public sealed class UsageException(string message) : Exception(message);
