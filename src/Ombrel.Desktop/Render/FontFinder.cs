/*
 * Turns a font pattern into the path of a font file that exists on disk. On Linux, Find first asks
 * Query, which takes the pattern through fontconfig's native calls in a fixed order: load, parse,
 * substitute, match, read the file name. A null from Query, a path that is not on disk or a
 * library that cannot be loaded all lead on to a fixed list of paths. Nothing is kept between
 * calls, so each search on Linux loads the configuration again.
 */
using System.Runtime.InteropServices;

namespace Ombrel.Desktop.Render;

/// <summary>
/// Finds a TrueType font file on the system: through fontconfig where it is installed, else in the usual
/// font folders. Returns null when there is none; the caller falls back to the library's own font.
/// </summary>
public static partial class FontFinder
{
    /// <summary>
    /// Bound at the first native call, not at startup, so a missing library surfaces as an
    /// exception inside the try in Find.
    /// </summary>
    const string FontConfig = "libfontconfig.so.1";

    public static string? Find(string pattern = "sans-serif:bold")
    {
        try
        {
            if (OperatingSystem.IsLinux() && Query(pattern) is { } path && File.Exists(path))
            {
                return path;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No fontconfig: look in the usual places.
        }
        // The pattern plays no part from here on: these are bold sans-serif faces, and the first
        // one present wins.
        string[] known =
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
            "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
            "/Library/Fonts/Arial Bold.ttf",
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "arialbd.ttf"),
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "segoeuib.ttf"),
        ];
        return known.FirstOrDefault(File.Exists);
    }

    static string? Query(string pattern)
    {
        var config = FcInitLoadConfigAndFonts();
        if (config == IntPtr.Zero)
        {
            return null;
        }
        var pat = FcNameParse(pattern);
        if (pat == IntPtr.Zero)
        {
            return null;
        }
        try
        {
            // Both substitutions must come before the match: they add the configuration's aliases
            // and the default values that the matcher compares on.
            FcConfigSubstitute(config, pat, 0);
            FcDefaultSubstitute(pat);
            // The match is the closest font, not necessarily the family asked for.
            var match = FcFontMatch(config, pat, out _);
            if (match == IntPtr.Zero)
            {
                return null;
            }
            try
            {
                if (FcPatternGetString(match, "file", 0, out var file) != 0 || file == IntPtr.Zero)
                {
                    return null;
                }
                // The native string belongs to the match, so it is copied into a managed string
                // before the finally block destroys that pattern.
                var path = Marshal.PtrToStringUTF8(file);
                // Only scalable outline fonts the library can read.
                return path != null && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? path : null;
            }
            finally
            {
                FcPatternDestroy(match);
            }
        }
        finally
        {
            FcPatternDestroy(pat);
        }
    }

    [LibraryImport(FontConfig)]
    private static partial IntPtr FcInitLoadConfigAndFonts();

    [LibraryImport(FontConfig, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr FcNameParse(string name);

    [LibraryImport(FontConfig)]
    private static partial int FcConfigSubstitute(IntPtr config, IntPtr pattern, int kind);

    [LibraryImport(FontConfig)]
    private static partial void FcDefaultSubstitute(IntPtr pattern);

    [LibraryImport(FontConfig)]
    private static partial IntPtr FcFontMatch(IntPtr config, IntPtr pattern, out int result);

    [LibraryImport(FontConfig, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternGetString(IntPtr pattern, string item, int index, out IntPtr value);

    [LibraryImport(FontConfig)]
    private static partial void FcPatternDestroy(IntPtr pattern);
}
