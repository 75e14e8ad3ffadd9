namespace Ombrel.Engine.Storage;

/// <summary>The save file is held by another running game: one save belongs to one game at a time.</summary>
public sealed class SaveInUseException : IOException
{
    public SaveInUseException(string path, Exception inner)
        : base($"The save {path} is in use by another running copy of the game.", inner)
    {
        FilePath = path;
    }

    /// <summary>The database file that is held.</summary>
    public string FilePath { get; }
}
