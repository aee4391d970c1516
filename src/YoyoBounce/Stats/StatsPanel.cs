using System.Globalization;

namespace YoyoBounce.Stats;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.UI;

/// <summary>
/// The STATS panel over the menu: the statistics read afresh each time it opens, one row each, and a BACK
/// button. While it is open only its button takes the focus; Esc, B and BACK close it.
/// </summary>
public class StatsPanel : Component
{
    /// <summary>The panel's root (off while closed), its values in row order and its BACK button.</summary>
    public GameObject? panel;
    public TextLabel[] values = Array.Empty<TextLabel>();
    public Button? back;
    /// <summary>The button that opened it, where the focus goes back to.</summary>
    public Button? opener;

    public bool isOpen => panel != null && panel.activeSelf;

    /// <summary>The menu's panel is open (Esc closes it rather than pausing).</summary>
    public static bool IsOpen => SceneRuntime.FindComponent<StatsPanel>() is { isOpen: true };

    /// <summary>The rows' names, in order.</summary>
    public static readonly string[] RowNames = { "ROUNDS PLAYED", "BEST SCORE", "BEST PERFECT RUN", "PERFECT BOUNCES", "YOS EARNED", "TIME PLAYED", "MOST PLAYED" };

    public void Open()
    {
        if (panel == null) return;
        string[] shown = Texts(PlayStats.Load());
        for (int i = 0; i < values.Length && i < shown.Length; i++) values[i].text = shown[i];
        panel.SetActive(true);
        Focus.modal = panel;
        if (back != null) Focus.Set(back);
    }

    public void Close()
    {
        if (panel == null || !panel.activeSelf) return;
        panel.SetActive(false);
        Focus.modal = null;
        if (opener != null) Focus.Set(opener);
    }

    protected override void OnFrame()
    {
        if (isOpen && PlayerInput.GetKeyDown(Key.Escape)) Close();
    }

    /// <summary>The values as the rows show them.</summary>
    public static string[] Texts(PlayStats s)
    {
        var ci = CultureInfo.InvariantCulture;
        long secs = s.SecondsPlayed;
        string time = secs >= 3600 ? (secs / 3600).ToString(ci) + "H " + (secs / 60 % 60).ToString("00", ci) + "M"
            : (secs / 60).ToString(ci) + "M " + (secs % 60).ToString("00", ci) + "S";
        return new[]
        {
            s.rounds.ToString(ci),
            s.bestScore.ToString(ci),
            s.bestPerfectRun.ToString(ci),
            s.bounces == 0 ? "-" : Math.Floor(s.PerfectShare * 100).ToString(ci) + "%",
            s.yosEarned.ToString(ci),
            time,
            s.MostPlayed?.ToUpperInvariant() ?? "-",
        };
    }
}
