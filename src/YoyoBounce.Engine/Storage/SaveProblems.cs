namespace YoyoBounce.Engine.Storage;

using YoyoBounce.Engine.Core;

/// <summary>Whether the progress of the run that is current on the calling flow can be kept (see <see cref="SaveStatus"/>).</summary>
public static class SaveProblems
{
    /// <summary>The banner's words.</summary>
    public const string BannerText = SaveStatus.BannerText;

    /// <summary>How long the banner stays up: five seconds of frames.</summary>
    public const int BannerFrames = SaveStatus.BannerFrames;

    /// <summary>Some write of the player's data has failed in this run.</summary>
    public static bool Any => EngineInstance.Current.SaveProblems.Any;

    /// <summary>What failed first, for the log and the tests.</summary>
    public static string? First => EngineInstance.Current.SaveProblems.First;

    public static void Report(string what) => EngineInstance.Current.SaveProblems.Report(what);

    /// <inheritdoc cref="SaveStatus.BannerVisible"/>
    public static bool BannerVisible(long frame) => EngineInstance.Current.SaveProblems.BannerVisible(frame);

    public static void Reset() => EngineInstance.Current.SaveProblems.Reset();
}

/// <summary>
/// Keeps track of whether one run's progress can be kept. Every writer of the data folder reports a
/// failed write here (after its own warning in the log); the window then shows a small banner once, for a
/// few seconds, so the player knows this run is not being saved. The game itself plays on.
/// </summary>
public sealed class SaveStatus
{
    /// <summary>The banner's words.</summary>
    public const string BannerText = "PROGRESS CANNOT BE SAVED";

    /// <summary>How long the banner stays up: five seconds of frames.</summary>
    public const int BannerFrames = 5 * 60;

    readonly EngineInstance run;
    long shownFrom = -1;

    internal SaveStatus(EngineInstance run) => this.run = run;

    /// <summary>Some write of the player's data has failed in this run.</summary>
    public bool Any { get; private set; }

    /// <summary>What failed first, for the log and the tests.</summary>
    public string? First { get; private set; }

    public void Report(string what)
    {
        if (Any) return;
        Any = true;
        First = what;
        run.Log.Warning("Progress cannot be saved in this run: " + what);
    }

    /// <summary>
    /// Whether the banner shows on the frame drawn at <paramref name="frame"/>: from the first frame asked after
    /// a problem, for <see cref="BannerFrames"/> frames, and never again in the run.
    /// </summary>
    public bool BannerVisible(long frame)
    {
        if (!Any) return false;
        if (shownFrom < 0) shownFrom = frame;
        return frame - shownFrom < BannerFrames && frame >= shownFrom;
    }

    public void Reset()
    {
        Any = false;
        First = null;
        shownFrom = -1;
    }
}
