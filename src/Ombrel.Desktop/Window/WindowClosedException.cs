namespace Ombrel.Desktop.Window;

/// <summary>The player closed the window while a script was running.</summary>
public sealed class WindowClosedException() : Exception("The window was closed before the script ended.");
