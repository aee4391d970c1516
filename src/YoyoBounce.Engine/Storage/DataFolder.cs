namespace YoyoBounce.Engine.Storage;

using YoyoBounce.Engine.Core;

/// <summary>The data folder of the run that is current on the calling flow (see <see cref="RunDataFolder"/>):
/// save files, prefs.json, analytics.jsonl and debug.log live here.</summary>
public static class DataFolder
{
    /// <summary>Full path of the folder, without a trailing separator. Save-file names begin with "/".</summary>
    public static string Path
    {
        get => EngineInstance.Current.Folder.Path;
        set => EngineInstance.Current.Folder.Path = value;
    }

    /// <summary>The program's folder in the user's application-data folder (the game gives its name).</summary>
    public static string Default(string appName)
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return System.IO.Path.Combine(root, appName);
    }

    /// <inheritdoc cref="RunDataFolder.Ensure"/>
    public static void Ensure() => EngineInstance.Current.Folder.Ensure();

    /// <inheritdoc cref="RunDataFolder.Use"/>
    public static string? Use(string? folder, string appName) => EngineInstance.Current.Folder.Use(folder, appName);
}
