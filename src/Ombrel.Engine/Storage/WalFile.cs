using System.Buffers.Binary;

namespace Ombrel.Engine.Storage;

/// <summary>
/// What a SQLite write-ahead log (the "-wal" side file) holds, beside what SQLite applies of it: a 32-byte header
/// (magic, format, page size, salts, checksum) and then frames of a 24-byte header and one page. SQLite says how many
/// frames it applied (<see cref="WalRecovery"/>); it applies a run of whole frames from the start and drops the rest
/// without a word. Whether what it dropped is only a write the game never finished, or saved work, it cannot tell:
/// that is read here, from which frames belong to the log's current run and where transactions end.
/// </summary>
/// <remarks>
/// Frames left from before the log was last restarted carry older salts and were already copied into the database,
/// so they are not counted as held.
/// </remarks>
internal sealed class WalFile
{
    public const int HeaderSize = 32;
    public const int FrameHeaderSize = 24;
    const uint MagicLittleEndian = 0x377f0682;
    const uint MagicBigEndian = 0x377f0683;
    const uint FormatVersion = 3007000;

    enum Frame : byte
    {
        /// <summary>Salts not of the log's current run.</summary>
        Stranger,
        Whole,
        /// <summary>Whole, and marked as the end of a transaction.</summary>
        WholeEnd,
        /// <summary>Cut short by the end of the file right after its header: where a killed write stops.</summary>
        HeaderOnly,
        /// <summary>Cut short by the end of the file anywhere else.</summary>
        Cut,
    }

    // Every frame position up to the last frame of the current run.
    readonly List<Frame> frames = new();
    bool headerHolds;

    WalFile()
    {
    }

    /// <summary>Page size from the header, or the fallback given when the header is unusable.</summary>
    public int PageSize { get; private set; }

    /// <summary>Frames of the log's current run, whole or cut short (with any damaged ones among them).</summary>
    public int FramesHeld => frames.Count;

    /// <summary>
    /// The file ends inside a frame where no write of SQLite's stops: a frame is its header, written alone, and then its
    /// page, so a killed write leaves whole frames or a header without its page. A log that ends elsewhere was cut
    /// after it was written, and whatever followed the cut (other saved writes) is gone without a trace.
    /// </summary>
    public bool EndsWhereNoWriteStops => frames.Count > 0 && frames[^1] == Frame.Cut;

    /// <summary>
    /// True when what SQLite dropped of the log (all but the first <paramref name="framesApplied"/> frames) is only a
    /// write the game never finished: the log's header holds, no dropped whole frame that ends a transaction comes
    /// before the log's last frame, and no frame of the run is missing before the last one. A game killed while
    /// writing leaves that (its last frame without its page or half written, or frames without their end), and nothing
    /// it had saved is lost; anything else is damage, a log cut inside a frame (<see cref="EndsWhereNoWriteStops"/>) too.
    /// </summary>
    public bool OnlyAnUnfinishedWrite(int framesApplied)
    {
        if (!headerHolds || framesApplied >= frames.Count || EndsWhereNoWriteStops)
        {
            return false;
        }
        for (var i = 0; i < frames.Count; i++)
        {
            // The log's last frame may end a transaction and still be unfinished: SQLite writes a frame's header
            // before its page, and in a log used again the page's place already holds an older page.
            if (frames[i] == Frame.Stranger || (i >= framesApplied && i < frames.Count - 1 && frames[i] == Frame.WholeEnd))
            {
                return false;
            }
        }
        return true;
    }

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
        headerHolds = headerRead && magic is MagicLittleEndian or MagicBigEndian &&
            BinaryPrimitives.ReadUInt32BigEndian(header[4..]) == FormatVersion && IsPageSize(pageSize) &&
            ChecksumHolds(header, magic == MagicBigEndian);
        PageSize = headerHolds || IsPageSize(pageSize) ? pageSize : fallbackPageSize;
        var frameSize = FrameHeaderSize + PageSize;
        Span<byte> frame = stackalloc byte[16];
        var salt1 = headerRead ? BinaryPrimitives.ReadUInt32BigEndian(header[16..]) : 0;
        var salt2 = headerRead ? BinaryPrimitives.ReadUInt32BigEndian(header[20..]) : 0;
        if (!headerHolds && length >= HeaderSize + 16 && RandomAccess.Read(handle, frame, HeaderSize) == 16 &&
            (BinaryPrimitives.ReadUInt32BigEndian(frame[8..]) != salt1 || BinaryPrimitives.ReadUInt32BigEndian(frame[12..]) != salt2))
        {
            // The header's salts are damaged too: the first frame is of the log's current run.
            salt1 = BinaryPrimitives.ReadUInt32BigEndian(frame[8..]);
            salt2 = BinaryPrimitives.ReadUInt32BigEndian(frame[12..]);
        }
        var lastHeld = -1;
        var offset = (long)HeaderSize;
        for (; offset + 16 <= length; offset += frameSize)
        {
            RandomAccess.Read(handle, frame, offset);
            if (BinaryPrimitives.ReadUInt32BigEndian(frame[8..]) != salt1 || BinaryPrimitives.ReadUInt32BigEndian(frame[12..]) != salt2)
            {
                // Not of this run of the log: left from before a restart, or damaged. Later frames decide which.
                frames.Add(Frame.Stranger);
                continue;
            }
            frames.Add(offset + frameSize <= length ? BinaryPrimitives.ReadUInt32BigEndian(frame[4..]) != 0 ? Frame.WholeEnd : Frame.Whole
                : length - offset == FrameHeaderSize ? Frame.HeaderOnly : Frame.Cut);
            lastHeld = frames.Count - 1;
        }
        if (offset < length && lastHeld == frames.Count - 1 && (headerHolds || lastHeld >= 0))
        {
            // A piece of a frame too short to show its salts, right after the run's last frame: the log was cut there.
            frames.Add(Frame.Cut);
            lastHeld = frames.Count - 1;
        }
        frames.RemoveRange(lastHeld + 1, frames.Count - lastHeld - 1);
    }

    /// <summary>A page size SQLite can use: a power of two from 512 to 65536 bytes.</summary>
    public static bool IsPageSize(int size) => size is >= 512 and <= 65536 && (size & (size - 1)) == 0;

    /// <summary>
    /// The header's checksum over its first 24 bytes: pairs of 32-bit words summed into two running totals, each
    /// feeding the other. SQLite ignores a log whose header fails it, so every frame of such a log is dropped.
    /// </summary>
    static bool ChecksumHolds(ReadOnlySpan<byte> header, bool bigEndian)
    {
        uint sum1 = 0, sum2 = 0;
        for (var i = 0; i < 24; i += 8)
        {
            var a = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(header[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(header[i..]);
            var b = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(header[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(header[(i + 4)..]);
            sum1 += a + sum2;
            sum2 += b + sum1;
        }
        return sum1 == BinaryPrimitives.ReadUInt32BigEndian(header[24..]) && sum2 == BinaryPrimitives.ReadUInt32BigEndian(header[28..]);
    }
}
