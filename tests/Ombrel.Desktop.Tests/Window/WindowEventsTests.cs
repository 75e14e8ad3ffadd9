/*
 * Checks the symbol lookup that the window's event listening rests on, against the native library
 * in the test's output folder. Each test reads that file into memory, has ElfSymbols search it for
 * names, and judges the result either through WindowEvents.Missing or against the addresses the
 * system loader gives. For the damaged cases, small helpers spoil a copy of the bytes through the
 * fixed offsets of a 64-bit little-endian ELF file, so the file on disk stays as it is.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Ombrel.Desktop.Window;

namespace Ombrel.Desktop.Tests.Window;

/// <summary>
/// The windowing layer's functions that the window's event handlers are put in place through, looked up in the
/// graphics library that the build restores: a library upgrade that drops them from its symbol table fails here,
/// with no window needed.
/// </summary>
public sealed class WindowEventsTests
{
    static readonly string Library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_restored_library_names_every_function_listened_through()
    {
        var found = ElfSymbols.Functions(File.ReadAllBytes(Library), WindowEvents.Functions);

        Assert.Null(WindowEvents.Missing(found));
        // Two names resolved to one address would pass the check above, so the values must differ
        // as well.
        Assert.Equal(WindowEvents.Functions.Length, found.Values.Distinct().Count());
    }

    [Fact]
    public void Symbol_values_plus_the_load_base_are_where_the_loader_put_the_exported_functions()
    {
        string[] exported = [WindowEvents.Anchor, "CloseWindow", "BeginDrawing", "GetMousePosition", "SetTraceLogLevel"];
        var found = ElfSymbols.Functions(File.ReadAllBytes(Library), exported);
        var library = NativeLibrary.Load(Library);
        // The file holds addresses relative to the load base, so one function known both ways
        // gives the base: loaded at 0x7f0000005000 with symbol value 0x5000, the bias is
        // 0x7f0000000000. The anchor then matches by construction; the other four names are the
        // real check.
        var bias = (ulong)NativeLibrary.GetExport(library, WindowEvents.Anchor) - found[WindowEvents.Anchor];

        Assert.All(exported, name => Assert.Equal((ulong)NativeLibrary.GetExport(library, name), bias + found[name]));
    }

    /// <summary>
    /// The last value is the first name that Missing must report. It is CurrentContext where the
    /// dynamic table can still supply the anchor, and the anchor itself where nothing can be read.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string?> Damaged => new()
    {
        // The full symbol table gone, as strip leaves it: the exported anchor is still in the dynamic one.
        { "stripped", file => WithoutSection(file, type: 2), WindowEvents.CurrentContext },
        { "no dynamic table either", file => WithoutSection(WithoutSection(file, type: 2), type: 11), WindowEvents.Anchor },
        { "cut in half", file => file[..(file.Length / 2)], WindowEvents.Anchor },
        { "32-bit", file => WithByte(file, 4, 1), WindowEvents.Anchor },
        { "big-endian", file => WithByte(file, 5, 2), WindowEvents.Anchor },
        { "not an ELF file", _ => "#!/bin/sh\necho hello\n"u8.ToArray(), WindowEvents.Anchor },
        { "empty", _ => [], WindowEvents.Anchor },
        { "section table past the end", file => WithUInt64(file, 0x28, (ulong)file.Length - 8), WindowEvents.Anchor },
        { "symbol table larger than the file", file => WithSectionSize(file, type: 2, ulong.MaxValue - 4), WindowEvents.CurrentContext },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_stripped_library_reports_the_first_missing_function(string damage, Func<byte[], byte[]> spoil, string? missing)
    {
        var found = ElfSymbols.Functions(spoil(File.ReadAllBytes(Library)), WindowEvents.Functions);

        Assert.True(missing == WindowEvents.Missing(found), $"{damage}: expected {missing} missing, got {WindowEvents.Missing(found)}");
    }

    static byte[] WithByte(byte[] file, int at, byte value)
    {
        var copy = file.ToArray();
        copy[at] = value;
        return copy;
    }

    static byte[] WithUInt64(byte[] file, int at, ulong value)
    {
        var copy = file.ToArray();
        BinaryPrimitives.WriteUInt64LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    /// <summary>The file with each section of <paramref name="type"/> marked unused, as if it had been removed.</summary>
    static byte[] WithoutSection(byte[] file, uint type) => EachSection(file, type, header => BinaryPrimitives.WriteUInt32LittleEndian(header[4..], 0));

    /// <summary>
    /// The size field lies 32 bytes into a section header. With ulong.MaxValue - 4, an unchecked
    /// offset plus size wraps round: 0x1000 gives 0xFFB, which looks as if it were inside the file.
    /// </summary>
    static byte[] WithSectionSize(byte[] file, uint type, ulong size) => EachSection(file, type, header => BinaryPrimitives.WriteUInt64LittleEndian(header[32..], size));

    /// <summary>
    /// Needs an intact header, since it takes the section table's offset from 0x28 and the entry
    /// count from 0x3C. Calls can be nested, because changing a type or size moves neither the
    /// table nor the other entries.
    /// </summary>
    static byte[] EachSection(byte[] file, uint type, SpanAction change)
    {
        var copy = file.ToArray();
        var table = (int)BinaryPrimitives.ReadUInt64LittleEndian(copy.AsSpan(0x28));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(copy.AsSpan(0x3C));
        for (var i = 0; i < count; i++)
        {
            // Entries are 64 bytes each, so entry 3 starts 192 bytes into the table. The span is a
            // view of the copy, and what the callback writes lands there.
            var header = copy.AsSpan(table + (i * 64), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) == type)
            {
                change(header);
            }
        }
        return copy;
    }

    delegate void SpanAction(Span<byte> header);
}
