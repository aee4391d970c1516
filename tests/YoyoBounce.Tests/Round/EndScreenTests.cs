/*
 * Checks that the end screen's score can be read: its contrast for each equipped yo-yo, and the
 * layout of the plate behind it for scores of one to five digits. The contrast test hands the
 * measuring to RoundScreenTests. The layout test runs the real scenes and compares boxes in canvas
 * pixels.
 */
namespace YoyoBounce.Tests.Round;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.UI;
using YoyoBounce.PlayerData;
using YoyoBounce.Round;
using YoyoBounce.Themes;

/// <summary>What the player reads on the end screen, over whatever picture the equipped yo-yo brings.</summary>
public class EndScreenTests
{
    [Theory]
    [MemberData(nameof(RoundScreenTests.AllYoyos), MemberType = typeof(RoundScreenTests))]
    public void The_big_score_reads_as_well_as_a_label_should_in_every_palette(string equipped)
    {
        // The callback gives the score's colour and the sprite renderer it is measured with, or
        // default while no ColourManagerEnd is found.
        float worst = RoundScreenTests.WorstScoreContrast("End", equipped, () => TestGame.Find<ColourManagerEnd>() is { } c ? (c.Score.Color, c.spriteRenderer) : default);
        Assert.True(worst >= Legibility.LabelContrast, $"{equipped}: the end screen's score reads at {worst:0.00}:1 at worst");
    }

    [Theory]
    [InlineData(7)]
    [InlineData(42)]
    [InlineData(1234)]
    [InlineData(99999)]
    public void The_plate_covers_the_grown_score_and_keeps_clear_of_the_caption_and_the_best_score(int score)
    {
        using var g = new TestGame("Game");
        g.Step();
        // Set before "End" loads, so the screen starts with this score.
        DataHandler.instance.score = score;
        SceneRuntime.LoadSceneNow("End");
        g.Step(120); // the score has grown to its full size
        var label = GameObject.Find("Canvas/Score").GetComponent<TextLabel>();
        var plate = GameObject.Find("Canvas/ScorePlate").GetComponent<Image>();
        Assert.True(label.FontSize >= 800);
        Assert.True(plate.Enabled);
        Box PlateBox() => Box.Centred(Canvas.ToPx(plate.Transform.Position).X, Canvas.ToPx(plate.Transform.Position).Y,
            plate.Size.X * Canvas.PixelsPerUnit, plate.Size.Y * Canvas.PixelsPerUnit);
        var p = PlateBox();
        // the digits: as wide as a bold face draws them, narrowed to the label's limit, and as tall as its capitals
        float digitsW = MathF.Min(label.MaxWidth, label.Text.Length * 0.55f * label.FontSize);
        var digits = Box.Centred(Canvas.ToPx(label.Transform.Position).X, Canvas.ToPx(label.Transform.Position).Y, digitsW, 0.7f * label.FontSize);
        Assert.True(p.Left <= digits.Left && p.Right >= digits.Right && p.Top <= digits.Top && p.Bottom >= digits.Bottom, $"the plate {p} leaves the digits {digits} uncovered");
        Assert.True(p.Left >= 0 && p.Right <= Canvas.Width, $"the plate {p} runs off the screen");
        foreach (var name in new[] { "Canvas/ScoreCaption", "Canvas/Headline" })
        {
            var l = GameObject.Find(name).GetComponent<TextLabel>();
            var c = Canvas.ToPx(l.Transform.Position);
            // The width is a fixed 600 px whatever the text says; only the height follows the font
            // size.
            var box = Box.Centred(c.X, c.Y, 600, 0.7f * l.FontSize);
            Assert.False(p.Overlaps(box), $"the plate {p} covers {name} {box}");
        }
    }
}
