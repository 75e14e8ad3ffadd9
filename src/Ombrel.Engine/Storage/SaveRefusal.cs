namespace Ombrel.Engine.Storage;

/// <summary>Why a save that can be read cannot be written.</summary>
public enum SaveRefusal
{
    /// <summary>The file or its folder refuses writes (permissions, a read-only disk).</summary>
    ReadOnly,

    /// <summary>No room left on the disk.</summary>
    DiskFull,

    /// <summary>Writes fail for another reason the system gave.</summary>
    Unwritable,
}
