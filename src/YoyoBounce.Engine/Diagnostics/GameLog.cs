using System.Text;

namespace YoyoBounce.Engine.Diagnostics;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Storage;

/// <summary>
/// The debug log of the run that is current on the calling flow (see <see cref="DebugLog"/>): the game's
/// components and the engine write through here; each call goes to that one run's log.
/// </summary>
public static class GameLog
{
    /// <summary>The most one debug.log holds before it is turned over to <see cref="OlderSuffix"/>.</summary>
    public const int MaxBytes = DebugLog.MaxBytes;
    public const string OlderSuffix = DebugLog.OlderSuffix;
    public const string FileName = DebugLog.FileName;

    static DebugLog Run => EngineInstance.Current.Log;

    /// <summary>Echo every line to standard error.</summary>
    public static bool Verbose { get => Run.Verbose; set => Run.Verbose = value; }
    /// <summary>Prefix each line with the frame number and a tab.</summary>
    public static bool LogFrames { get => Run.LogFrames; set => Run.LogFrames = value; }
    /// <summary>Keep the lines in memory (tests turn this on; the game leaves it off so memory stays flat).</summary>
    public static bool KeepInMemory { get => Run.KeepInMemory; set => Run.KeepInMemory = value; }
    /// <summary>The frame number shown by <see cref="LogFrames"/>; set by the engine every step.</summary>
    public static long Frame { get => Run.Frame; set => Run.Frame = value; }

    public static IReadOnlyList<string> Lines => Run.Lines;

    /// <inheritdoc cref="DebugLog.Open"/>
    public static void Open(string folder) => Run.Open(folder);
    public static void Close() => Run.Close();
    public static void ClearMemory() => Run.ClearMemory();
    public static void Log(string line) => Run.Log(line);
    public static void Warning(string line) => Run.Warning(line);
}

/// <summary>
/// One run's debug log: plain lines for diagnostics, written to debug.log in the data folder (new each run),
/// optionally echoed to standard error and prefixed with the frame number for timing checks.
/// The player never sees it. Tests read the lines back through <see cref="Lines"/>.
/// The file is bounded: once it holds <see cref="MaxBytes"/>, it becomes debug.log.1 (replacing the one before)
/// and a new debug.log goes on, so a run's log never takes more than twice that.
/// </summary>
public sealed class DebugLog
{
    /// <summary>The most one debug.log holds before it is turned over to <see cref="OlderSuffix"/>.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;
    public const string OlderSuffix = ".1";

    /// <summary>The bound in use (the tests make it small).</summary>
    internal long limit = MaxBytes;

    StreamWriter? writer;
    string? filePath;
    long written;
    readonly List<string> lines = new();
    readonly StringBuilder sb = new();

    /// <summary>Echo every line to standard error.</summary>
    public bool Verbose;
    /// <summary>Prefix each line with the frame number and a tab.</summary>
    public bool LogFrames;
    /// <summary>Keep the lines in memory (tests turn this on; the game leaves it off so memory stays flat).</summary>
    public bool KeepInMemory;
    /// <summary>The frame number shown by <see cref="LogFrames"/>; set by the engine every step.</summary>
    public long Frame;

    public IReadOnlyList<string> Lines => lines;

    /// <summary>
    /// Starts a new debug.log in the given folder (whatever was at the name is replaced, never followed if it
    /// is a link). Without a call, lines go nowhere but memory/stderr. When the log cannot be made (a read-only
    /// folder, a folder in its place) the game runs on without it and says so once on standard error.
    /// </summary>
    public void Open(string folder)
    {
        Close();
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            StartFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("yoyobounce: cannot write the debug log " + path + " (" + e.Message + "); playing on without it");
        }
    }

    void StartFile(string path)
    {
        var fs = new FileStream(SafeFile.CreateFresh(path), FileAccess.Write, 1);
        writer = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = true };
        filePath = path;
        written = 0;
    }

    /// <summary>The log is full: it becomes the older copy and a new one starts. False when that could not be done.</summary>
    bool TurnOver()
    {
        try
        {
            writer!.Dispose();
            writer = null;
            SafeFile.Replace(filePath!, filePath + OlderSuffix);
            StartFile(filePath!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("yoyobounce: the debug log could not be turned over (" + e.Message + "); playing on without it");
            writer = null;
            return false;
        }
    }

    public const string FileName = "debug.log";

    public void Close()
    {
        try { writer?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        writer = null;
        filePath = null;
    }

    public void ClearMemory() => lines.Clear();

    public void Log(string line) => Write(line);

    public void Warning(string line) => Write(line);

    void Write(string line)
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
        long bytes = writer != null ? Encoding.UTF8.GetByteCount(text) + Environment.NewLine.Length : 0;
        if (writer != null && written + bytes > limit && written > 0) TurnOver();
        if (writer != null)
        {
            try
            {
                writer.WriteLine(text);
                written += bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a full disk: stop logging rather than stop the game
                Console.Error.WriteLine("yoyobounce: the debug log stopped (" + e.Message + "); playing on without it");
                try { writer.Dispose(); } catch (Exception) { /* the last buffered line cannot be written either */ }
                writer = null;
            }
        }
        if (Verbose) Console.Error.WriteLine(text);
    }
}
