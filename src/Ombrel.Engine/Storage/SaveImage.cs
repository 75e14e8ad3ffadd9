using System.Buffers.Binary;
using Microsoft.Data.Sqlite;

namespace Ombrel.Engine.Storage;

/// <summary>
/// A save read into an in-memory database without writing a byte to its folder, for saves that can be read but not
/// written: SQLite needs to write to open those (its index beside a "-wal", the rolled-back pages of a hot
/// "-journal"), so it cannot open them where they are. The files are copied to a private temporary folder, SQLite
/// opens the copy and recovers it as it would the save (applying the log, rolling back the journal), the result is
/// backed up into memory and the copy deleted.
/// </summary>
internal static class SaveImage
{
    /// <summary>No save this game writes comes near this; a larger file is not read into memory.</summary>
    public const long MaxBytes = 64L << 20;

    /// <summary>The database's page size from its header; <paramref name="fallback"/> when the header is not one.</summary>
    public static int PageSizeOf(string path, int fallback)
    {
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            Span<byte> header = stackalloc byte[2];
            if (RandomAccess.Read(handle, header, 16) < 2)
            {
                return fallback;
            }
            var size = BinaryPrimitives.ReadUInt16BigEndian(header);
            // The header's two bytes cannot hold 65536, so they hold 1 for it.
            return size == 1 ? 65536 : WalFile.IsPageSize(size) ? size : fallback;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return fallback;
        }
    }

    /// <summary>
    /// An in-memory connection holding the save's content as SQLite recovers it, and how many frames of its "-wal"
    /// SQLite applied (null when this SQLite does not say).
    /// </summary>
    /// <exception cref="InvalidDataException">The files are larger than any save.</exception>
    public static SqliteConnection Open(string path, out int? walFramesApplied)
    {
        var files = new[] { "", "-wal", "-journal" }.Select(suffix => path + suffix).Where(File.Exists).ToArray();
        var bytes = files.Sum(f => new FileInfo(f).Length);
        if (bytes > MaxBytes)
        {
            throw new InvalidDataException($"the save and its side files are {bytes} bytes, larger than any save this game writes");
        }
        var folder = Directory.CreateTempSubdirectory("ombrel-save-");
        try
        {
            var copy = Path.Combine(folder.FullName, Path.GetFileName(path));
            foreach (var file in files)
            {
                File.Copy(file, copy + file[path.Length..]);
            }
            // Not pooled: a pooled connection would keep the copy open, and a pooled in-memory one its content.
            using var opened = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
            var image = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false }.ToString());
            try
            {
                walFramesApplied = WalRecovery.FramesApplied(copy + "-wal", () =>
                {
                    opened.Open();
                    // The first read makes SQLite recover the copy.
                    using var command = opened.CreateCommand();
                    command.CommandText = "PRAGMA schema_version";
                    command.ExecuteScalar();
                });
                image.Open();
                opened.BackupDatabase(image);
                return image;
            }
            catch
            {
                image.Dispose();
                throw;
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
