namespace Ombrel.AdServer;

/// <summary>A setting or flag the server cannot start with; its message says what to change.</summary>
public sealed class ServerStartException(string message) : Exception(message);
