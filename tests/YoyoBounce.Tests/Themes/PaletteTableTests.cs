/*
 * Checks the built-in yo-yo table as plain data, without starting a game: its order, its colours
 * and its lookup by name. The contrast checks rest on Luminance and Contrast, which are themselves
 * held to known values here. Tests that look at one yo-yo at a time take their row from Positions,
 * which counts the table itself, so a yo-yo added there is tested with no change here.
 */
namespace YoyoBounce.Tests.Themes;

using YoyoBounce.Catalogue;
using YoyoBounce.Engine.Rendering;

public class PaletteTableTests
{
    /// <summary>
    /// The order matters as well as the names, since the test compares position by position. Rows
    /// after these fifteen are not pinned.
    /// </summary>
    static readonly string[] Catalogue =
    {
        "Default", "Bubblegum", "Apples", "Noire", "Vintage", "90s", "Grassy", "Lucky",
        "Ancient", "Edge", "Honey", "Jam", "Shinobi", "Rich", "Tasty",
    };

    public static IEnumerable<object[]> Positions() => Enumerable.Range(0, YoyoTable.BuiltIn.Count).Select(i => new object[] { i });

    /// <summary>Relative luminance of an sRGB colour (the WCAG 2 definition).</summary>
    internal static double Luminance(Color c)
    {
        static double Lin(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    internal static double Contrast(Color a, Color b)
    {
        // The lighter colour goes on top, so the order of the arguments does not matter and the
        // ratio is at least 1. The 0.05 also keeps black from dividing by zero: white on black is
        // 1.05 / 0.05 = 21.
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void TheContrastFormulaGivesTheKnownExtremes()
    {
        Assert.Equal(21.0, Contrast(Color.White, Color.Black), 3);
        Assert.Equal(1.0, Contrast(Color.Hex("#777777"), Color.Hex("#777777")), 6);
        // mid grey on white: the textbook 4.48:1
        Assert.Equal(4.48, Contrast(Color.Hex("#777777"), Color.White), 2);
    }

    [Fact]
    public void The_first_fifteen_palettes_are_in_catalogue_order()
    {
        Assert.Equal(Catalogue, YoyoTable.BuiltIn.All.Take(15).Select(e => e.name).ToArray());
    }

    [Theory]
    [MemberData(nameof(Positions))]
    public void EveryAccentStandsOutFromItsBackground(int i)
    {
        var e = YoyoTable.BuiltIn.All[i];
        double ratio = Contrast(e.Accent, e.Background);
        Assert.True(ratio >= 3.0, $"{e.name}: contrast {ratio:0.00}:1 is below 3:1");
    }

    [Theory]
    [MemberData(nameof(Positions))]
    public void PaletteColoursAreOpaqueAndInRange(int i)
    {
        var e = YoyoTable.BuiltIn.All[i];
        foreach (var c in new[] { e.Accent, e.Background })
        {
            Assert.Equal(1f, c.A);
            foreach (float v in new[] { c.R, c.G, c.B }) Assert.InRange(v, 0f, 1f);
        }
    }

    [Fact]
    public void NoTwoYoyosShareAColour()
    {
        // Accents and backgrounds go into one list, so an accent equal to another yo-yo's
        // background fails too.
        var colours = YoyoTable.BuiltIn.All.SelectMany(e => new[] { e.Accent, e.Background }).ToList();
        Assert.Equal(colours.Count, colours.Distinct().Count());
    }

    [Theory]
    [InlineData("shinobi", "Shinobi")]
    [InlineData("RICH", "Rich")]
    [InlineData("90s", "90s")]
    [InlineData("Not A Yoyo", "Default")]
    [InlineData("", "Default")]
    public void LookupByNameIgnoresCaseAndFallsBackToDefault(string asked, string expected)
    {
        Assert.Equal(expected, YoyoTable.BuiltIn.For(asked).name);
    }
}
