using System.Diagnostics;
using R = Raylib_cs.Raylib;
using RFont = Raylib_cs.Font;

namespace YoyoBounce.Engine.Rendering;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;

/// <summary>
/// The game's one bold sans face, rasterised by raylib at a few sizes (the nearest larger one is used for
/// each label), plus a large digits-only cut for the big numbers. Falls back to raylib's built-in font.
/// </summary>
public sealed class Fonts : IDisposable
{
    static readonly int[] Sizes = { 40, 96, 200 };
    static readonly int[] DigitSizes = { 128, 400 };
    static readonly int[] DigitCodepoints = "0123456789+-x".Select(c => (int)c).ToArray();
    // the largest cut is for titles and big captions, all in capitals: it holds only those characters (half
    // the atlas of the whole set, and a third of the time to make); other text that large uses the next cut
    const string BigCharacters = " ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789!?.,:;'\"-+x%&()/#*";
    static readonly int[] BigCodepoints = BigCharacters.Select(c => (int)c).ToArray();
    // each cut is rasterised the first time a label needs it, so start-up pays only for what the first screen shows
    readonly RFont?[] fonts;
    readonly RFont?[] digits = new RFont?[2];
    readonly bool builtIn;
    readonly RFont fallback;
    public readonly string? Path;

    public Fonts(string? requested)
    {
        Path = requested ?? found.Take();
        fonts = new RFont?[Sizes.Length];
        // the file is read and checked once: every cut, even one first drawn an hour in, is made from these
        // bytes, so a file changed or cut short meanwhile never reaches the loader
        string? problem = null;
        if (Path != null) file = FontFile.Read(Path, out problem);
        builtIn = file == null;
        if (!builtIn)
        {
            var probe = Load(Sizes[0], null);
            if (probe.GlyphCount == 0) builtIn = true;
            else fonts[0] = probe;
        }
        if (builtIn)
        {
            GameLog.Warning(problem != null ? "Font: " + problem + "; using the built-in font" : "No TrueType font found; using the built-in font");
            fallback = R.GetFontDefault();
            file = null;
        }
    }

    /// <summary>The font file's bytes, checked (none with the built-in font).</summary>
    byte[]? file;

    RFont Load(int size, int[]? codepoints)
    {
        // packed tightly by us; raylib's own loader (and its far larger atlas) only for glyphs the packer does not take
        RFont f;
        if (FontAtlas.Load(file!, size, codepoints) is { } packed) f = packed;
        else
        {
            f = R.LoadFontFromMemory(".ttf", file!, size, codepoints!, codepoints?.Length ?? 0);
            ReleaseGlyphImages(f);
        }
        StartupTrace.Mark("font " + size + " rasterised");
        var tex = f.Texture;
        // every cut is chosen to be drawn within about twice its size, where bilinear filtering is clean, so
        // no cut needs a mip chain (making one on the GPU is costly on software renderers)
        R.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        f.Texture = tex;
        StartupTrace.Mark("font " + size + " mip-mapped");
        return f;
    }

    /// <summary>
    /// raylib keeps a CPU copy of every glyph (cut from the atlas) for drawing text into images, which the game
    /// never does: text is drawn from the atlas texture, with the glyphs' rectangles and advances. The copies go
    /// (about 2.6 MB for the 200-pixel cut); unloading the font later finds nothing left to free.
    /// </summary>
    static unsafe void ReleaseGlyphImages(RFont f)
    {
        if (f.Glyphs == null) return;
        for (int i = 0; i < f.GlyphCount; i++)
        {
            R.UnloadImage(f.Glyphs[i].Image);
            f.Glyphs[i].Image = default;
        }
    }

    RFont Cut(int i) => fonts[i] ??= Load(Sizes[i], i == Sizes.Length - 1 ? BigCodepoints : null);

    /// <summary>The font to draw text at a size in window pixels.</summary>
    public RFont For(string text, float pixelSize)
    {
        if (builtIn) return fallback;
        // big numbers (the scores) come from the digits-only cut: crisp at any size and cheap to make
        if (pixelSize > Sizes[1] && AllDigits(text))
        {
            int d = pixelSize <= DigitSizes[0] / 0.9f ? 0 : 1;
            return digits[d] ??= Load(DigitSizes[d], DigitCodepoints);
        }
        for (int i = 0; i < Sizes.Length - 1; i++) if (Sizes[i] >= pixelSize * 0.9f) return Cut(i);
        return InBigCut(text) ? Cut(Sizes.Length - 1) : Cut(Sizes.Length - 2);
    }

    static bool InBigCut(string s)
    {
        foreach (char c in s) if (!BigCharacters.Contains(c)) return false;
        return true;
    }

    static bool AllDigits(string s)
    {
        if (s.Length == 0) return false;
        foreach (char c in s) if ((c < '0' || c > '9') && c != '+' && c != '-' && c != 'x') return false;
        return true;
    }

    // process-wide: the fonts installed on the machine are the same for every run
    static readonly Ahead<string?> found = new(Find);

    /// <summary>Looks for the system's font on a worker (when none is <paramref name="requested"/>), so opening the
    /// window does not wait for fontconfig to read its configuration.</summary>
    public static void FindAhead(string? requested)
    {
        if (requested == null) found.Start();
    }

    /// <summary>A bold sans font on this system: fontconfig first, then well-known paths.</summary>
    public static string? Find()
    {
        string? matched = null;
        try { matched = FontConfig.Match("sans-serif:bold"); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { matched = FcMatch(); }
        if (matched != null && File.Exists(matched) && matched.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)) return matched;
        string[] known =
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
            "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf", "/Library/Fonts/Arial Bold.ttf",
            "/System/Library/Fonts/Supplemental/Arial Bold.ttf", @"C:\Windows\Fonts\arialbd.ttf", @"C:\Windows\Fonts\segoeuib.ttf",
        };
        foreach (var k in known) if (File.Exists(k)) return k;
        return null;
    }

    /// <summary>fontconfig's own command, where its library could not be loaded; null without it.</summary>
    static string? FcMatch()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", "-f %{file} sans-serif:bold") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p == null) return null;
            string outp = p.StandardOutput.ReadToEnd();
            return p.WaitForExit(2000) ? outp.Trim() : null;
        }
        catch (Exception) { return null; } // no fontconfig at all: the usual places are tried
    }

    public void Dispose()
    {
        if (builtIn) return;
        foreach (var f in fonts) if (f.HasValue) R.UnloadFont(f.Value);
        foreach (var d in digits) if (d.HasValue) R.UnloadFont(d.Value);
    }
}
