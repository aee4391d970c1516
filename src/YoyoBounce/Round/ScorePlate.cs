namespace YoyoBounce.Round;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.UI;

/// <summary>
/// The plate under the end screen's big score: a shade of the background the accent reads on (see
/// <c>Legibility.Backing</c>), kept just larger than the digits as they grow, so a busy picture never shows
/// through them.
/// </summary>
public class ScorePlate : Component
{
    public TextLabel? Label;
    public Image? Plate;
    /// <summary>A digit's width and the digits' height as shares of the font size (a bold face), and the
    /// plate's margin round them, in design pixels.</summary>
    public const float DigitWidth = 0.62f, DigitHeight = 0.72f, Margin = 30;

    /// <summary>The plate's size in design pixels for a score of <paramref name="digits"/> digits at a font size.</summary>
    public static (float width, float height) SizeFor(int digits, float fontSize, float maxWidth)
    {
        float w = Math.Max(1, digits) * DigitWidth * fontSize;
        if (maxWidth > 0) w = Math.Min(w, maxWidth);
        return (w + 2 * Margin, DigitHeight * fontSize + 2 * Margin);
    }

    protected override void OnLateFrame()
    {
        if (Label == null || Plate == null) return;
        string shown = Label.Text;
        Plate.Enabled = shown.Length > 0;
        var (w, h) = SizeFor(shown.Length, Label.FontSize, Label.MaxWidth);
        Plate.Size = new System.Numerics.Vector2(Canvas.U(w), Canvas.U(h));
    }
}
