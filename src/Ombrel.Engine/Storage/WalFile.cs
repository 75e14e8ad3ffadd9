using System.Buffers.Binary;

namespace Ombrel.Engine.Storage;

/// <summary>
/// A SQLite write-ahead log (the "-wal" side file) read the way SQLite recovers it when it opens the database: a
/// 32-byte header (magic, format, page size, salts, checksum) and then frames of a 24-byte header and one page. A
/// frame counts when its salts match the header's and its running checksum holds; SQLite applies the frames up to
/// the last such frame that ends a transaction and silently drops the rest.
/// </summary>
/// <remarks>
/// Frames left from before the log was last restarted carry older salts and were already copied into the database,
/// so they are not counted as held. A frame whose salts match but which fails its checksum, is cut short, or is not
/// followed by the end of its transaction is held but not applied: those are the dropped frames.
/// </remarks>
internal sealed class WalFile
{
    public const int HeaderSize = 32;
    public const int FrameHeaderSize = 24;
    const uint MagicLittleEndian = 0x377f0682;
    const uint MagicBigEndian = 0x377f0683;
    const uint FormatVersion = 3007000;

    readonly List<(uint Page, long Offset)> frames = new();

    WalFile()
    {
    }

    /// <summary>Page size from the header, or the fallback given when the header is unusable.</summary>
    public int PageSize { get; private set; }

    /// <summary>Frames of the log's current run, whole or cut short.</summary>
    public int FramesHeld { get; private set; }

    /// <summary>Frames SQLite applies.</summary>
    public int FramesApplied => frames.Count;

    public int FramesDropped => FramesHeld - FramesApplied;

    /// <summary>
    /// True when what is dropped is only a write the game never finished: the log's header holds, no dropped whole
    /// frame that ends a transaction comes before the log's last frame, and no frame of the run is missing before
    /// the last one. A game killed while writing leaves that (its last frame cut short or half written, or frames
    /// without their end), and nothing it had saved is lost; anything else is damage.
    /// </summary>
    public bool OnlyAnUnfinishedWrite { get; private set; }

    /// <summary>The database's size in pages after the last applied transaction; 0 when none is applied.</summary>
    public uint DatabasePages { get; private set; }

    /// <summary>The applied frames in log order: the page each one holds and where its page data starts in the file.</summary>
    public IReadOnlyList<(uint Page, long Offset)> AppliedFrames => frames;

    /// <summary>Reads the log at <paramref name="path"/>; null when there is none or it is empty.</summary>
    /// <param name="fallbackPageSize">The database's own page size, for counting the frames of a log whose header is damaged.</param>
    public static WalFile? Read(string path, int fallbackPageSize)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var length = RandomAccess.GetLength(handle);
        if (length == 0)
        {
            return null;
        }
        var wal = new WalFile();
        wal.Scan(handle, length, fallbackPageSize);
        return wal;
    }

    void Scan(Microsoft.Win32.SafeHandles.SafeFileHandle handle, long length, int fallbackPageSize)
    {
        Span<byte> header = stackalloc byte[HeaderSize];
        var headerRead = length >= HeaderSize && RandomAccess.Read(handle, header, 0) == HeaderSize;
        var magic = headerRead ? BinaryPrimitives.ReadUInt32BigEndian(header) : 0;
        var pageSize = headerRead ? BinaryPrimitives.ReadInt32BigEndian(header[8..]) : 0;
        var bigEndian = magic == MagicBigEndian;
        var usable = headerRead && magic is MagicLittleEndian or MagicBigEndian &&
            BinaryPrimitives.ReadUInt32BigEndian(header[4..]) == FormatVersion && IsPageSize(pageSize);
        uint sum1 = 0, sum2 = 0;
        if (usable)
        {
            Checksum(header[..24], bigEndian, ref sum1, ref sum2);
            usable = sum1 == BinaryPrimitives.ReadUInt32BigEndian(header[24..]) && sum2 == BinaryPrimitives.ReadUInt32BigEndian(header[28..]);
        }
        PageSize = usable || IsPageSize(pageSize) ? pageSize : fallbackPageSize;
        var frameSize = FrameHeaderSize + PageSize;
        var frame = new byte[frameSize];
        var salt1 = headerRead ? BinaryPrimitives.ReadUInt32BigEndian(header[16..]) : 0;
        var salt2 = headerRead ? BinaryPrimitives.ReadUInt32BigEndian(header[20..]) : 0;
        if (!usable && length >= HeaderSize + 16 && RandomAccess.Read(handle, frame.AsSpan(0, 16), HeaderSize) == 16 &&
            (BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(8)) != salt1 || BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(12)) != salt2))
        {
            // The header's salts are damaged too: the first frame is of the log's current run.
            salt1 = BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(8));
            salt2 = BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(12));
        }
        // A log whose header SQLite cannot use counts as empty: every frame of its run is dropped.
        var chainHolds = usable;
        var lastHeld = -1;
        var sawStranger = false;     // a frame whose salts are not the run's
        var strangerInside = false;  // such a frame before one of the run: a frame of the run is missing
        var endDropped = false;      // a whole frame that ends a transaction was not applied
        var endInside = false;       // such a frame before another frame of the run
        var pending = new List<(uint, long)>();
        for (var (index, offset) = (0, (long)HeaderSize); offset + 16 <= length; index++, offset += frameSize)
        {
            var available = (int)Math.Min(frameSize, length - offset);
            var read = RandomAccess.Read(handle, frame.AsSpan(0, available), offset);
            if (BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(8)) != salt1 || BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(12)) != salt2)
            {
                // Not of this run of the log: left from before a restart, or damaged. Later frames decide which.
                chainHolds = false;
                sawStranger = true;
                continue;
            }
            lastHeld = index;
            strangerInside |= sawStranger;
            endInside |= endDropped;
            var whole = read == frameSize;
            var endsTransaction = BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(4)) != 0;
            if (!chainHolds || !whole)
            {
                endDropped |= whole && endsTransaction;
                chainHolds = false;
                continue;
            }
            var page = BinaryPrimitives.ReadUInt32BigEndian(frame);
            Checksum(frame.AsSpan(0, 8), bigEndian, ref sum1, ref sum2);
            Checksum(frame.AsSpan(FrameHeaderSize), bigEndian, ref sum1, ref sum2);
            if (page == 0 || sum1 != BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(16)) || sum2 != BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(20)))
            {
                endDropped |= endsTransaction;
                chainHolds = false;
                continue;
            }
            pending.Add((page, offset + FrameHeaderSize));
            var pagesAfterCommit = BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(4));
            if (pagesAfterCommit != 0)
            {
                frames.AddRange(pending);
                pending.Clear();
                DatabasePages = pagesAfterCommit;
            }
        }
        FramesHeld = lastHeld + 1;
        // The log's last frame may end a transaction and still be unfinished: SQLite writes a frame's header before
        // its page, and in a log used again the page's place already holds an older page.
        OnlyAnUnfinishedWrite = usable && FramesDropped > 0 && !endInside && !strangerInside;
    }

    /// <summary>A page size SQLite can use: a power of two from 512 to 65536 bytes.</summary>
    public static bool IsPageSize(int size) => size is >= 512 and <= 65536 && (size & (size - 1)) == 0;

    /// <summary>SQLite's log checksum: pairs of 32-bit words summed into two running totals, each feeding the other.</summary>
    static void Checksum(ReadOnlySpan<byte> data, bool bigEndian, ref uint sum1, ref uint sum2)
    {
        for (var i = 0; i + 8 <= data.Length; i += 8)
        {
            var a = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            var b = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            sum1 += a + sum2;
            sum2 += b + sum1;
        }
    }
}
