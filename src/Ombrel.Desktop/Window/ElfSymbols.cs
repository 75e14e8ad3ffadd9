using System.Buffers.Binary;
using System.Text;

namespace Ombrel.Desktop.Window;

/// <summary>
/// The defined functions of a 64-bit little-endian ELF file (a Linux x64 shared library), read from both its full
/// symbol table and its dynamic one, so that local functions a build keeps unexported are found too. A file that is
/// not such an ELF file, is cut short or has lost its symbol table yields fewer names, never an exception.
/// </summary>
internal static class ElfSymbols
{
    const int SectionTypeSymbols = 2;
    const int SectionTypeDynamicSymbols = 11;
    const int SymbolTypeFunction = 2;
    const int SymbolEntryBytes = 24;

    /// <summary>Each of <paramref name="names"/> found as a defined function, with its symbol value (its address from the library's load base).</summary>
    public static Dictionary<string, ulong> Functions(ReadOnlySpan<byte> file, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (file.Length < 64 || !file[..4].SequenceEqual("\u007fELF"u8) || file[4] != 2 || file[5] != 1)
        {
            return found;
        }
        var sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        var sectionBytes = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        if (sectionBytes < 64)
        {
            return found;
        }
        for (var i = 0; i < sectionCount; i++)
        {
            var header = Slice(file, sectionTable + ((ulong)i * sectionBytes), 64);
            var type = header.IsEmpty ? 0 : BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
            if (type is not (SectionTypeSymbols or SectionTypeDynamicSymbols))
            {
                continue;
            }
            var symbols = Slice(file, BinaryPrimitives.ReadUInt64LittleEndian(header[24..]), BinaryPrimitives.ReadUInt64LittleEndian(header[32..]));
            var link = BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            var stringsHeader = link < sectionCount ? Slice(file, sectionTable + ((ulong)link * sectionBytes), 64) : default;
            if (stringsHeader.IsEmpty)
            {
                continue;
            }
            var strings = Slice(file, BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[24..]), BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[32..]));
            for (var at = 0; at + SymbolEntryBytes <= symbols.Length; at += SymbolEntryBytes)
            {
                var symbol = symbols.Slice(at, SymbolEntryBytes);
                var defined = BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]) != 0;
                if (!defined || (symbol[4] & 0xF) != SymbolTypeFunction)
                {
                    continue;
                }
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= strings.Length)
                {
                    continue;
                }
                var rest = strings[(int)nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = Encoding.UTF8.GetString(end < 0 ? rest : rest[..end]);
                if (names.Contains(name))
                {
                    found.TryAdd(name, BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]));
                }
            }
        }
        return found;
    }

    static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> file, ulong offset, ulong length) =>
        offset <= (ulong)file.Length && length <= (ulong)file.Length - offset ? file.Slice((int)offset, (int)length) : default;
}
