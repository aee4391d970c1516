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
    public TextLabel[] Values = Array.Empty<TextLabel>();
    public Button? Back;
    /// <summary>The button that opened it, where the focus goes back to.</summary>
    public Button? Opener;

    public bool IsShown => panel != null && panel.ActiveSelf;

    /// <summary>The menu's panel is open (Esc closes it rather than pausing).</summary>
    public static bool IsOpen => SceneRuntime.FindComponent<StatsPanel>() is { IsShown: true };

    /// <summary>The rows' names, in order.</summary>
    public static readonly string[] RowNames = { "ROUNDS PLAYED", "BEST SCORE", "BEST PERFECT RUN", "PERFECT BOUNCES", "YOS EARNED", "TIME PLAYED", "MOST PLAYED" };

    public void Open()
    {
        if (panel == null) return;
        string[] shown = Texts(PlayStats.Load());
        for (int i = 0; i < Values.Length && i < shown.Length; i++) Values[i].Text = shown[i];
        panel.SetActive(true);
        Focus.Modal = panel;
        if (Back != null) Focus.Set(Back);
    }

    public void Close()
    {
        if (panel == null || !panel.ActiveSelf) return;
        panel.SetActive(false);
        Focus.Modal = null;
        if (Opener != null) Focus.Set(Opener);
    }

    protected override void OnFrame()
    {
        if (IsShown && PlayerInput.GetKeyDown(Key.Escape)) Close();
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
            s.Rounds.ToString(ci),
            s.BestScore.ToString(ci),
            s.BestPerfectRun.ToString(ci),
            s.Bounces == 0 ? "-" : Math.Floor(s.PerfectShare * 100).ToString(ci) + "%",
            s.YosEarned.ToString(ci),
            time,
            s.MostPlayed?.ToUpperInvariant() ?? "-",
        };
    }
}
