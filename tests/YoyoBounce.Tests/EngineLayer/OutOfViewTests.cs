using System.Numerics;

namespace YoyoBounce.Tests.EngineLayer;

using YoyoBounce.Engine.Rendering;

/// <summary>A quad is left out of a frame only when no part of it, at any angle, can reach the window.</summary>
public class OutOfViewTests
{
    [Theory]
    // a 540 x 960 window; quads given by centre and size in window pixels
    [InlineData(270, 480, 100, 100, false)]      // in the middle
    [InlineData(-49, 480, 100, 100, false)]      // half off the left edge
    [InlineData(-60, 480, 100, 100, false)]      // its corner could still reach in when turned
    [InlineData(-75, 480, 100, 100, true)]       // past its circle and the filtering pixel
    [InlineData(1240, 480, 500, 500, true)]      // a carousel plate several places to the right
    [InlineData(900, 480, 800, 800, false)]      // a large one whose edge reaches in
    [InlineData(270, 1120, 200, 200, true)]      // a button slid away below
    [InlineData(270, -200, 100, 100, true)]      // above
    [InlineData(270, 480, 5000, 5000, false)]    // a background covering everything
    [InlineData(600, 1000, 100, 100, false)]     // near the bottom right corner: its circle reaches in
    public void Only_quads_wholly_outside_the_window_are_left_out(float x, float y, float w, float h, bool outside)
    {
        Assert.Equal(outside, Renderer2D.OutOfView(new Vector2(x, y), w, h, 540, 960));
    }
}
