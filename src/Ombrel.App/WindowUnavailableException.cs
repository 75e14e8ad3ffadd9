namespace Ombrel.App;

/// <summary>The window is not there to be opened (no display, no GL context): the program says so and exits with 2.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
