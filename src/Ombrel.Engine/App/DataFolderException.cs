namespace Ombrel.Engine.App;

/// <summary>The data folder could not be made; the message is meant for the player and names the way out.</summary>
public sealed class DataFolderException(string message, Exception inner) : Exception(message, inner);
