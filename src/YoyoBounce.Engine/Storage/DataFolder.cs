namespace YoyoBounce.Engine.Storage;

/// <summary>The app's data folder: save files, prefs.json, analytics.jsonl and debug.log live here.</summary>
public static class DataFolder
{
    static string? path;

    /// <summary>Full path of the folder, without a trailing separator. Save-file names begin with "/".</summary>
    public static string Path
    {
        get => path ??= Default(System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? "app");
        set => path = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(value));
    }

    /// <summary>The program's folder in the user's application-data folder (the game gives its name).</summary>
    public static string Default(string appName)
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return System.IO.Path.Combine(root, appName);
    }

    public static void Ensure() => Directory.CreateDirectory(Path);
}
