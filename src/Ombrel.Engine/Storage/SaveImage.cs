using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Ombrel.Engine.Storage;

/// <summary>
/// A save read into an in-memory database without writing a byte to its folder: the database file, then what SQLite
/// itself would make of its side files on opening it (the applied frames of a "-wal", or the original pages kept in a
/// hot "-journal" of a rollback-mode file). For saves that can be read but not written: SQLite needs to write to
/// open those (its index beside a "-wal", the rolled-back pages), so it cannot open them on a read-only folder.
/// </summary>
internal static class SaveImage
{
    /// <summary>No save this game writes comes near this; a larger file is not read into memory.</summary>
    public const long MaxBytes = 64L << 20;

    const int JournalHeaderSize = 28;
    static readonly byte[] journalMagic = [0xd9, 0xd5, 0x05, 0xf9, 0x20, 0xa1, 0x63, 0xd7];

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

    /// <summary>A read-only in-memory connection holding the save's content.</summary>
    /// <exception cref="InvalidDataException">The file is larger than any save.</exception>
    public static SqliteConnection Open(string path, WalFile? wal)
    {
        var image = Read(path, wal);
        // Not pooled: a pooled in-memory connection would keep the copy of one save for the next.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false }.ToString());
        connection.Open();
        try
        {
            if (image.Length > 0)
            {
                // SQLite takes the copy over and frees it with the connection.
                var buffer = raw.sqlite3_malloc64(image.Length);
                if (buffer == IntPtr.Zero)
                {
                    throw new InsufficientMemoryException($"no memory for a {image.Length}-byte copy of {path}");
                }
                Marshal.Copy(image, 0, buffer, image.Length);
                const int FreeOnClose = 1, ReadOnly = 4;
                var result = raw.sqlite3_deserialize(connection.Handle, "main", buffer, image.Length, image.Length, FreeOnClose | ReadOnly);
                SqliteException.ThrowExceptionForRC(result, connection.Handle);
            }
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    static byte[] Read(string path, WalFile? wal)
    {
        byte[] image;
        using (var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            var length = RandomAccess.GetLength(handle);
            if (length > MaxBytes)
            {
                throw new InvalidDataException($"the file is {length} bytes, larger than any save this game writes");
            }
            image = new byte[length];
            image = image[..RandomAccess.Read(handle, image, 0)];
        }
        var walMode = image.Length > 19 && image[18] == 2;
        if (wal is { FramesApplied: > 0 })
        {
            image = ApplyWal(path + "-wal", wal, image);
        }
        else if (!walMode)
        {
            image = RollBack(path + "-journal", image);
        }
        // The in-memory database cannot keep a log: mark the image as a rollback-mode file.
        if (image.Length > 19 && image[18] == 2)
        {
            image[18] = 1;
            image[19] = 1;
        }
        return image;
    }

    static byte[] ApplyWal(string walPath, WalFile wal, byte[] image)
    {
        var size = (long)wal.DatabasePages * wal.PageSize;
        if (size > MaxBytes)
        {
            throw new InvalidDataException($"the -wal makes the database {size} bytes, larger than any save this game writes");
        }
        var result = new byte[size];
        image.AsSpan(0, (int)Math.Min(image.Length, size)).CopyTo(result);
        using var handle = File.OpenHandle(walPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        foreach (var (page, offset) in wal.AppliedFrames)
        {
            var at = (long)(page - 1) * wal.PageSize;
            if (at + wal.PageSize <= size)
            {
                RandomAccess.Read(handle, result.AsSpan((int)at, wal.PageSize), offset);
            }
        }
        return result;
    }

    /// <summary>
    /// Puts back the pages a hot rollback journal kept from before an unfinished transaction, as SQLite does on its
    /// next open: each record is a page number, the original page and a checksum; playback stops at the first record
    /// whose checksum fails, and the file goes back to the size it had.
    /// </summary>
    static byte[] RollBack(string journalPath, byte[] image)
    {
        byte[] journal;
        try
        {
            if (!File.Exists(journalPath) || new FileInfo(journalPath).Length is < JournalHeaderSize or > MaxBytes)
            {
                return image;
            }
            journal = File.ReadAllBytes(journalPath);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return image;
        }
        var restored = new HashSet<uint>();
        long? originalPages = null;
        var pageSize = 0;
        var offset = 0L;
        while (offset + JournalHeaderSize <= journal.Length && journal.AsSpan((int)offset, 8).SequenceEqual(journalMagic))
        {
            var header = journal.AsSpan((int)offset);
            var records = BinaryPrimitives.ReadUInt32BigEndian(header[8..]);
            var nonce = BinaryPrimitives.ReadUInt32BigEndian(header[12..]);
            var pages = BinaryPrimitives.ReadUInt32BigEndian(header[16..]);
            var sectorSize = BinaryPrimitives.ReadInt32BigEndian(header[20..]);
            var segmentPageSize = BinaryPrimitives.ReadInt32BigEndian(header[24..]);
            if (sectorSize is < 32 or > 65536 || !WalFile.IsPageSize(segmentPageSize))
            {
                break;
            }
            pageSize = segmentPageSize;
            originalPages ??= pages;
            var recordSize = 4 + pageSize + 4;
            var at = offset + sectorSize;
            var count = records == uint.MaxValue ? (journal.Length - at) / recordSize : records;
            var intact = true;
            for (var n = 0L; n < count && at + recordSize <= journal.Length; n++, at += recordSize)
            {
                var record = journal.AsSpan((int)at, recordSize);
                var page = BinaryPrimitives.ReadUInt32BigEndian(record);
                var data = record.Slice(4, pageSize);
                var sum = nonce;
                for (var i = pageSize - 200; i > 0; i -= 200)
                {
                    sum += data[i];
                }
                if (page == 0 || sum != BinaryPrimitives.ReadUInt32BigEndian(record[(4 + pageSize)..]))
                {
                    intact = false;
                    break;
                }
                if (page <= originalPages && restored.Add(page))
                {
                    var to = (long)(page - 1) * pageSize;
                    if (to + pageSize > image.Length)
                    {
                        Array.Resize(ref image, (int)(to + pageSize));
                    }
                    data.CopyTo(image.AsSpan((int)to));
                }
            }
            if (!intact || records == uint.MaxValue)
            {
                break;
            }
            // A journal can hold several segments, each starting on a sector boundary.
            offset = (at + sectorSize - 1) / sectorSize * sectorSize;
        }
        if (originalPages is { } keep && pageSize > 0 && keep * pageSize < image.Length)
        {
            image = image[..(int)(keep * pageSize)];
        }
        return image;
    }
}
