/*
 * Checks keyboard focus on the End scene while a house-ad banner is up. EndWithBanner builds that
 * state, then the test presses Tab repeatedly, collects the buttons that take focus and splits
 * them into those inside the banner and the rest. The focus ring is then compared, in design
 * pixels, with the faces of both groups. The helpers turn world positions and scales into pixel
 * rectangles for that comparison.
 */
using System.Numerics;

namespace YoyoBounce.Tests.Ads;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.UI;
using YoyoBounce.HouseAds;

/// <summary>The end screen's banner for keys and controllers: one stop, and a ring that fits the close button.</summary>
public class BannerFocusTests
{
    /// <summary>
    /// Passes through Menu before End and steps long enough for a banner to appear. The caller owns
    /// the returned game and must dispose it.
    /// </summary>
    static TestGame EndWithBanner()
    {
        var g = new TestGame(null, beforeScene: TestGame.ReturningPlayer);
        HouseAdNetwork.Install("ready", new HouseAdSettings { AppKey = "test-key", FillRate = 1, LoadDelaySeconds = 0.1, RetryDelaySeconds = 1, RewardedLengthSeconds = 2, InterstitialCloseDelaySeconds = 1 });
        SceneRuntime.LoadSceneNow("Menu");
        g.Step(20);
        SceneRuntime.LoadSceneNow("End");
        g.Step(60);
        Assert.NotNull(GameObject.Find(HouseAdOverlay.BannerName));
        return g;
    }

    /// <summary>
    /// Climbs from t itself towards the top, so the root counts as being under itself.
    /// </summary>
    static bool Under(Transform t, GameObject root)
    {
        for (; t != null; t = t.Parent) if (t == root.Transform) return true;
        return false;
    }

    /// <summary>
    /// Looks at direct children only and gives null for a button without a Face, which callers have
    /// to allow for.
    /// </summary>
    static Image FaceOf(Button b)
    {
        foreach (var t in b.Transform.children)
            if (t.GameObject.Name == "Face") return t.GameObject.GetComponent<Image>();
        return null;
    }

    /// <summary>The rectangle of an image in design pixels.</summary>
    static (Vector2 min, Vector2 max) Rect(Image img)
    {
        // Size is in world units, hence the factor PixelsPerUnit. Abs keeps min below max when an
        // object is mirrored by a negative scale.
        Vector2 c = Canvas.ToPx(img.Transform.Position);
        Vector3 s = img.Transform.LossyScale;
        Vector2 half = new(img.Size.X * MathF.Abs(s.X) * Canvas.PixelsPerUnit / 2, img.Size.Y * MathF.Abs(s.Y) * Canvas.PixelsPerUnit / 2);
        return (c - half, c + half);
    }

    /// <summary>
    /// Strict comparisons: rectangles that only share an edge do not overlap.
    /// </summary>
    static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b)
        => a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    [Fact]
    public void Tab_reaches_the_banner_once_and_the_ring_fits_its_close_button_clear_of_the_screens_buttons()
    {
        using var g = EndWithBanner();
        var banner = GameObject.Find(HouseAdOverlay.BannerName);
        var stops = new List<Button>();
        // Focus may come back to a button already visited, so each is stored once, in the order
        // first reached.
        for (int i = 0; i < 12; i++)
        {
            PlayerInput.KeyPress(Key.Tab);
            g.Step();
            if (Focus.Current != null && !stops.Contains(Focus.Current)) stops.Add(Focus.Current);
        }
        var bannerStops = stops.Where(b => Under(b.Transform, banner)).ToList();
        var close = Assert.Single(bannerStops);
        Assert.Equal("Dismiss", close.GameObject.Name);

        // the ring round the close button is the size of the close button's disc, not of a larger hit area
        Focus.Set(close);
        var (centre, size) = Focus.RingOf(close);
        var disc = Rect(FaceOf(close));
        Vector2 discSize = disc.max - disc.min;
        // The gap counts twice, once per side, and one pixel is left for rounding.
        Assert.True(size.X <= discSize.X + 2 * Focus.RingGap + 1 && size.Y <= discSize.Y + 2 * Focus.RingGap + 1,
            $"a ring of {size} round a close button of {discSize}");
        // and, line and all, it stays off every other button of the screen
        Vector2 reach = size / 2 + new Vector2(Focus.RingWidth);
        // Half the size reaches the ring's edge from its centre, and the full line width is added
        // beyond that on each side.
        var ring = (centre - reach, centre + reach);
        foreach (var other in stops.Where(b => !Under(b.Transform, banner)))
        {
            var face = FaceOf(other);
            // Without a face there is no rectangle to compare.
            if (face == null) continue;
            Assert.False(Overlap(ring, Rect(face)), $"the close button's ring {ring} overlaps {other.GameObject.Name} {Rect(face)}");
        }
    }
}
