namespace YoyoBounce.Engine.Core;

using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Storage;

// what a run keeps and writes: its debug log, its data folder and the lock on it, its preference store, what
// could not be saved or written, and its random source (the services it talks to are the game's run's)
public sealed partial class EngineInstance
{
    DebugLog? log;
    RunDataFolder? folder;
    PreferenceStore? prefs;
    SaveStatus? saveStatus;
    OutputFailures? outputFailures;
    RandomStream? random;

    /// <summary>This run's debug log.</summary>
    public DebugLog Log => log ?? Made(ref log, new DebugLog());

    /// <summary>This run's data folder, and the lock it holds on it.</summary>
    public RunDataFolder Folder => folder ?? Made(ref folder, new RunDataFolder(this));

    /// <summary>This run's preference store.</summary>
    public PreferenceStore Prefs => prefs ?? Made(ref prefs, new PreferenceStore(this));

    /// <summary>Whether this run's progress can be kept, and the banner that says when it cannot.</summary>
    public SaveStatus SaveProblems => saveStatus ?? Made(ref saveStatus, new SaveStatus(this));

    /// <summary>Files this run was asked to write (screenshots, the recording) that could not be written.</summary>
    public OutputFailures FailedOutputs => outputFailures ?? Made(ref outputFailures, new OutputFailures(this));

    /// <summary>This run's random source; seeded from the clock until the run seeds it from its options.</summary>
    public RandomStream Random => random ?? Made(ref random, new RandomStream(Environment.TickCount));

    /// <summary>
    /// Gives this run its data folder (none: it keeps the one it has) and, with <paramref name="logInMemory"/>, a
    /// debug log kept in memory only, from no lines (tests read it back): a run made without the command line's
    /// start-up, which locks its folder and opens its log file there.
    /// </summary>
    public void UseStorage(string? dataFolder, bool logInMemory)
    {
        if (dataFolder != null) Folder.Path = dataFolder;
        if (!logInMemory) return;
        Log.Close();
        Log.KeepInMemory = true;
        Log.ClearMemory();
    }

    // the next run on a flow (the game started again in the same process) goes on in the data folder the one
    // before held, the lock passing to it, and writes on in the same debug log
    partial void CarryOver(EngineInstance before)
    {
        if (before.folder != null) Folder.TakeOver(before.folder);
        if (before.log != null) log = before.log;
    }

    /// <summary>The object the pacing trace reports the drawn height of, once found in this run.</summary>
    internal Transform? pacingTraced;

    // a warm-up on a worker may ask first: whichever is made first is the one every thread keeps
    static T Made<T>(ref T? slot, T made) where T : class => Interlocked.CompareExchange(ref slot, made, null) ?? made;
}
