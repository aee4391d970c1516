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

    /// <summary>Makes the folder when it is missing; never one this game has stopped writing in (it was moved or deleted).</summary>
    public static void Ensure()
    {
        if (DataFolderLock.Refusal(Path) is { } why) throw new IOException(why);
        Directory.CreateDirectory(Path);
    }

    /// <summary>
    /// Makes <paramref name="folder"/> (when null, the program's default folder named <paramref name="appName"/>)
    /// the data folder, creating it when needed.
    /// Answers what is wrong when it cannot be one (a file or a device at that path, a path that cannot be
    /// made), or null when it is ready. Nothing is changed when it cannot be used.
    /// </summary>
    public static string? Use(string? folder, string appName)
    {
        string given = folder ?? Default(appName);
        string full;
        try
        {
            full = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(given));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException)
        {
            return "\"" + given + "\" is not a usable folder path";
        }
        if (File.Exists(full) || (PosixFiles.KindOf(full) is EntryKind.Regular or EntryKind.Other && !Directory.Exists(full)))
            return "\"" + given + "\" is a file, not a folder";
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "cannot use \"" + given + "\" as the data folder: " + e.Message;
        }
        if (!Directory.Exists(full)) return "cannot use \"" + given + "\" as the data folder";
        path = full;
        return null;
    }
}
