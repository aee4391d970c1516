using System.Text;

namespace YoyoBounce.Engine.Diagnostics;

/// <summary>
/// The debug log: plain lines for diagnostics, written to debug.log in the data folder (new each run),
/// optionally echoed to standard error and prefixed with the frame number for timing checks.
/// The player never sees it. Tests read the lines back through <see cref="Lines"/>.
/// </summary>
public static class GameLog
{
    static StreamWriter? writer;
    static readonly List<string> lines = new();
    static readonly StringBuilder sb = new();

    /// <summary>Echo every line to standard error.</summary>
    public static bool Verbose;
    /// <summary>Prefix each line with the frame number and a tab.</summary>
    public static bool LogFrames;
    /// <summary>Keep the lines in memory (tests turn this on; the game leaves it off so memory stays flat).</summary>
    public static bool KeepInMemory;
    /// <summary>The frame number shown by <see cref="LogFrames"/>; set by the engine every step.</summary>
    public static long Frame;

    public static IReadOnlyList<string> Lines => lines;

    /// <summary>Opens (and truncates) debug.log in the given folder. Without a call, lines go nowhere but memory/stderr.</summary>
    public static void Open(string folder)
    {
        Close();
        Directory.CreateDirectory(folder);
        var fs = new FileStream(Path.Combine(folder, "debug.log"), FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        writer = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public static void Close()
    {
        writer?.Dispose();
        writer = null;
    }

    public static void ClearMemory() => lines.Clear();

    public static void Log(string line) => Write(line);

    public static void Warning(string line) => Write(line);

    static void Write(string line)
    {
        line ??= "";
        if (KeepInMemory) lines.Add(line);
        if (writer == null && !Verbose) return;
        string text = line;
        if (LogFrames)
        {
            sb.Clear();
            sb.Append(Frame).Append('\t').Append(line);
            text = sb.ToString();
        }
        writer?.WriteLine(text);
        if (Verbose) Console.Error.WriteLine(text);
    }
}
