namespace YoyoBounce.Tests.EngineLayer;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Hosts;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.UI;

/// <summary>
/// The engine's menu widgets on their own, in a menu that is not the game's (three rows, a sideways list):
/// nothing in them may depend on the pause menu's seven rows or its layout.
/// </summary>
public class MenuWidgetTests
{
    sealed class TestMenu : IHeldMenu
    {
        public readonly MenuPanel panel = new();
        public readonly FocusRing ring = new();
        public bool IsOpen { get; private set; }
        public void Open() { IsOpen = true; ring.Restart(PlayerInput.PointerPx); }
        public bool OpenIfAsked()
        {
            if (!PlayerInput.GetKeyDown(Key.Escape)) return false;
            Open();
            ring.Visible = true;
            return true;
        }
        public void Step()
        {
            if (PlayerInput.GetKeyDown(Key.Escape)) { IsOpen = false; return; }
            ring.FollowPointer(PlayerInput.PointerPx);
            panel.List.Handle(ring, PlayerInput.PointerPx);
        }
        public void Draw(Renderer2D renderer) { }
        public void Close() => IsOpen = false;
    }

    sealed class TestPolicy(IHeldMenu menu) : GamePolicy
    {
        public override IHeldMenu Menu => menu;
    }

    static (TestMenu menu, bool[] toggle, int[] slider) Build(bool sideways)
    {
        var m = new TestMenu();
        var toggle = new bool[1];
        var slider = new[] { 50 };
        var l = m.panel.List;
        (l.X, l.Width, l.RowHeight, l.FirstY, l.Gap, l.TrackX0, l.TrackX1, l.SidewaysWalks) = (100, 600, 80, 400, 100, 300, 500, sideways);
        l.Rows.Add(new MenuToggle { Value = () => toggle[0], Set = v => toggle[0] = v });
        l.Rows.Add(new MenuSlider { Value = () => slider[0], Set = v => slider[0] = v, Step = 10, PointerStep = 25 });
        l.Rows.Add(new MenuButton { Pressed = m.Close });
        return (m, toggle, slider);
    }

    static void Run(string script)
    {
        var (s, error) = InputScript.Parse(script.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Null(error);
        HeadlessHost.Run(script.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length + 1, s);
    }

    [Theory]
    // Up from the first row goes round to the last, and Enter presses it: the menu shuts
    [InlineData(false, "0 key Escape\n1 key Up\n2 key Enter\n", false, 50, false)]
    // Right turns the toggle on; Down, Left steps the slider down to the multiple of its step below
    [InlineData(false, "0 key Escape\n1 key Right\n2 key Down\n3 key Left\n", true, 40, true)]
    // a click on the slider's row sets it from the track, in the slider's own steps (3/5 of the way: 60, to 50)
    [InlineData(false, "0 key Escape\n1 click 420 500\n", false, 50, true)]
    [InlineData(false, "0 key Escape\n1 click 460 500\n", false, 75, true)]
    // in a sideways list Left and Right walk instead of changing: Left goes round to the last row, Enter presses it
    [InlineData(true, "0 key Escape\n1 key Left\n2 key Enter\n", false, 50, false)]
    [InlineData(true, "0 key Escape\n1 key Right\n", false, 50, true)]
    public void A_menu_of_any_rows_walks_changes_and_presses_them(bool sideways, string script, bool toggleOn, int sliderValue, bool open)
    {
        var (menu, toggle, slider) = Build(sideways);
        using (new EngineInstance().Enter())
        {
            EngineInstance.Current.Policy = new TestPolicy(menu);
            Screen.Width = 1080; Screen.Height = 1920;
            long frames = Time.FrameCount;
            Run(script);
            Assert.Equal((toggleOn, sliderValue, open), (toggle[0], slider[0], menu.IsOpen));
            if (open) Assert.Equal(frames, Time.FrameCount); // the game never stepped while the menu held it
        }
    }
}
