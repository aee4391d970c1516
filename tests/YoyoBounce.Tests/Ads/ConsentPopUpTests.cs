/*
 * Opens the age question scene and measures what a player would see there. One test works out how
 * much of the design plane a window shows and checks that the dimming layer covers it. The other
 * enters an age, waits for the pop-up and compares its Agree and Decline buttons in size, contrast
 * and row, under several equipped yo-yos. Colours are blended from back to front (camera
 * background, panel, face, caption) before any contrast is taken, because translucent layers
 * change what is seen.
 */
namespace YoyoBounce.Tests.Ads;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.UI;
using YoyoBounce.Themes;

/// <summary>The consent question's two answers carry the same weight.</summary>
public class ConsentPopUpTests
{
    /// <summary>
    /// The face and caption stay null when the button has no child of that name.
    /// </summary>
    sealed record Answer(Button button, Image face, TextLabel caption);

    static Answer Of(string name)
    {
        var go = GameObject.Find("Canvas/PopUp/" + name);
        Image face = null;
        TextLabel caption = null;
        foreach (var t in go.Transform.children)
        {
            if (t.GameObject.Name == "Face") face = t.GameObject.GetComponent<Image>();
            if (t.GameObject.Name == "Caption") caption = t.GameObject.GetComponent<TextLabel>();
        }
        return new Answer(go.GetComponent<Button>(), face, caption);
    }

    /// <summary>
    /// A material tints the renderer's own colour by multiplication; without one the renderer's
    /// colour stands alone.
    /// </summary>
    static Color Drawn(Renderer r) => r.Material != null ? r.Material.Color * r.Color : r.Color;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 700)]
    [InlineData(2520, 1080)]
    [InlineData(540, 1600)]
    public void The_dimming_behind_the_question_covers_the_whole_window(int w, int h)
    {
        using var g = new TestGame("AgeVeri");
        g.Step(2);
        // Falls back to a search by name in case the layer does not sit under Canvas; First throws
        // if there is none at all.
        var dim = GameObject.Find("Canvas/Fade")?.GetComponent<Image>() ?? SceneRuntime.Objects.First(o => o.Name == "Fade").GetComponent<Image>();
        // the window shows the design canvas letterboxed: this much of the design plane, round its centre
        float scale = Math.Min(w / Canvas.Width, h / Canvas.Height);
        // Dividing by the scale turns window pixels into design pixels. For a 1600 x 700 window
        // and a 1080 x 1920 canvas the scale is 700 / 1920, about 0.365, so some 4389 x 1920
        // design pixels are in view.
        float seenW = w / scale, seenH = h / scale;
        float dimW = dim.Size.X * Canvas.PixelsPerUnit, dimH = dim.Size.Y * Canvas.PixelsPerUnit;
        var centre = Canvas.ToPx(dim.Transform.Position);
        // Each edge is tested by itself, so a layer that is large enough but off centre still
        // fails.
        Assert.True(centre.X - dimW / 2 <= Canvas.Width / 2 - seenW / 2 && centre.X + dimW / 2 >= Canvas.Width / 2 + seenW / 2
            && centre.Y - dimH / 2 <= Canvas.Height / 2 - seenH / 2 && centre.Y + dimH / 2 >= Canvas.Height / 2 + seenH / 2,
            $"a {dimW} x {dimH} dimming layer in a window that shows {seenW} x {seenH}");
    }

    [Theory]
    [InlineData("Default")]
    [InlineData("Bubblegum")]
    [InlineData("Rich")]
    public void Agree_and_no_thanks_have_the_same_size_contrast_and_row(string equipped)
    {
        using var g = new TestGame("AgeVeri");
        g.Step();
        // The yo-yo is set and saved before AgeVeri is loaded a second time, so the scene under
        // test is built with it already equipped.
        YoyoBounce.PlayerData.DataHandler.instance.current = equipped;
        YoyoBounce.PlayerData.DataHandler.instance.currentSave();
        SceneRuntime.LoadSceneNow("AgeVeri");
        g.Step(2);
        var confirm = TestGame.Find<YoyoBounce.Ads.ConfirmScript>();
        confirm.input.Text = "30";
        confirm.Confirm();
        g.Step(30);
        Assert.True(confirm.popUp.ActiveSelf);
        var panel = GameObject.Find("Canvas/PopUp/Panel").GetComponent<Image>();
        // The panel as seen, and so the backdrop against which both faces are judged.
        Color under = Legibility.Over(Drawn(panel), Camera.Main.BackgroundColor);

        var agree = Of("Agree");
        var decline = Of("Decline");
        Assert.Equal(agree.button.Size, decline.button.Size);
        Assert.Equal(agree.face.Size, decline.face.Size);
        Assert.Equal(agree.caption.FontSize, decline.caption.FontSize);

        // the same face on the panel and the same caption on the face
        Color agreeFace = Legibility.Over(Drawn(agree.face), under), declineFace = Legibility.Over(Drawn(decline.face), under);
        // Ratios are compared to two decimal places, which leaves room for rounding in the
        // blending.
        Assert.Equal(Legibility.Ratio(agreeFace, under), Legibility.Ratio(declineFace, under), 2);
        Assert.Equal(Legibility.Ratio(Legibility.Over(Drawn(agree.caption), agreeFace), agreeFace),
                     Legibility.Ratio(Legibility.Over(Drawn(decline.caption), declineFace), declineFace), 2);

        // side by side on one row, neither above the other in the reading (and Tab) order
        Assert.Equal(Canvas.ToPx(agree.button.Transform.Position).Y, Canvas.ToPx(decline.button.Transform.Position).Y, 1);
    }
}
