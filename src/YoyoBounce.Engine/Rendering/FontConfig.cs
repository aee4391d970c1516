using System.Runtime.InteropServices;

namespace YoyoBounce.Engine.Rendering;

/// <summary>
/// Asks fontconfig, through its library, which font file answers a pattern: the lookup `fc-match` makes,
/// without starting a process (which costs start-up time and loads the process and pipe machinery).
/// </summary>
internal static partial class FontConfig
{
    const string Library = "libfontconfig.so.1";
    const int MatchPattern = 0;   // FcMatchPattern
    const int ResultMatch = 0;    // FcResultMatch

    [LibraryImport(Library)] private static partial IntPtr FcInitLoadConfigAndFonts();
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr FcNameParse(string name);
    [LibraryImport(Library)] private static partial int FcConfigSubstitute(IntPtr config, IntPtr pattern, int kind);
    [LibraryImport(Library)] private static partial void FcDefaultSubstitute(IntPtr pattern);
    [LibraryImport(Library)] private static partial IntPtr FcFontMatch(IntPtr config, IntPtr pattern, out int result);
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)] private static partial int FcPatternGetString(IntPtr pattern, string property, int n, out IntPtr value);
    [LibraryImport(Library)] private static partial void FcPatternDestroy(IntPtr pattern);
    [LibraryImport(Library)] private static partial void FcConfigDestroy(IntPtr config);

    /// <summary>The file of the font that best matches <paramref name="pattern"/> (fontconfig's syntax, e.g.
    /// "sans-serif:bold"); null when there is no match; throws <see cref="DllNotFoundException"/> when this
    /// system has no fontconfig library.</summary>
    public static string? Match(string pattern)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) throw new DllNotFoundException(Library);
        IntPtr config = FcInitLoadConfigAndFonts();
        if (config == IntPtr.Zero) return null;
        IntPtr wanted = IntPtr.Zero, found = IntPtr.Zero;
        try
        {
            wanted = FcNameParse(pattern);
            if (wanted == IntPtr.Zero) return null;
            _ = FcConfigSubstitute(config, wanted, MatchPattern);
            FcDefaultSubstitute(wanted);
            found = FcFontMatch(config, wanted, out int result);
            if (found == IntPtr.Zero || result != ResultMatch) return null;
            // the string belongs to the matched pattern: copied before the pattern goes
            return FcPatternGetString(found, "file", 0, out IntPtr file) == ResultMatch ? Marshal.PtrToStringUTF8(file) : null;
        }
        finally
        {
            if (found != IntPtr.Zero) FcPatternDestroy(found);
            if (wanted != IntPtr.Zero) FcPatternDestroy(wanted);
            FcConfigDestroy(config);
        }
    }
}
