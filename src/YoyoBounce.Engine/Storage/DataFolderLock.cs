namespace YoyoBounce.Engine.Storage;

using YoyoBounce.Engine.Core;

/// <summary>
/// The lock on the data folder of the run that is current on the calling flow (see <see cref="RunDataFolder"/>):
/// one game owns a data folder at a time, and a run that cannot be sure it does writes nothing there.
/// </summary>
public static class DataFolderLock
{
    public const string FileName = RunDataFolder.LockFileName;

    public enum Outcome
    {
        /// <summary>This game now owns the folder.</summary>
        Acquired,
        /// <summary>Another running game owns the folder.</summary>
        Busy,
        /// <summary>The lock file cannot be made or opened: the game runs without writing in the folder.</summary>
        Unavailable,
    }

    /// <inheritdoc cref="RunDataFolder.Acquire"/>
    public static Outcome Acquire(string folder, out string? problem) => EngineInstance.Current.Folder.Acquire(folder, out problem);

    /// <inheritdoc cref="RunDataFolder.Stopped"/>
    public static string? Stopped => EngineInstance.Current.Folder.Stopped;

    /// <inheritdoc cref="RunDataFolder.Refusal"/>
    public static string? Refusal(string path) => EngineInstance.Current.Folder.Refusal(path);

    /// <inheritdoc cref="RunDataFolder.Release"/>
    public static void Release() => EngineInstance.Current.Folder.Release();
}
