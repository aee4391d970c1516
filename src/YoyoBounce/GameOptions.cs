using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace YoyoBounce;

using YoyoBounce.Engine.Hosts;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.Storage;

/// <summary>The checked options of one run.</summary>
public sealed class GameOptions
{
    public string? DataDir;
    public bool Headless;
    public long? Frames;
    public string? Scene;
    public bool Autoplay;
    public string? InputPath;
    public InputScript? Script;
    public long? Seed;
    public readonly List<(long frame, string path)> Screenshots = new();
    public int? WindowWidth, WindowHeight;
    public bool Uncapped;
    /// <summary>Window host: frames drawn per second instead of the display's refresh.</summary>
    public int? Fps;
    public string? RecordAudio;
    public string Ads = "normal";
    public string? FontPath;
    public bool Verbose;
    public bool LogFrames;
    /// <summary>The debug log is kept in memory only, not in a file (the tests read it back).</summary>
    public bool LogInMemory;
    /// <summary>Write the icon PNG here and exit (the Linux install's menu icon).</summary>
    public string? WriteIconPath;
    /// <summary>--replay: the file, and the replay read from it.</summary>
    public string? ReplayPath;
    public Replays.Replay? Replay;
    /// <summary>A check, not the game: read the files of this folder with every save reader, print the answers
    /// and exit (see SaveCheck).</summary>
    public string? ReadSavesDir;

    /// <summary>Checks the options against each other and the file system; returns what is wrong, or null.</summary>
    public string? Check(string? window, IEnumerable<string> screenshots)
    {
        if (Frames is <= 0) return "--frames needs a positive number of frames";
        if (Fps is < 1 or > 1000) return "--fps wants a drawing rate from 1 to 1000 frames a second, not " + Fps;
        if (Fps != null && Headless) return "--fps needs the window host (leave out --headless)";
        if (Fps != null && Uncapped) return "--fps and --uncapped do not go together";
        if (DataDir != null && DataDir.Trim().Length == 0) return "--data-dir needs a folder";
        if (WriteIconPath != null && WriteIconPath.Trim().Length == 0) return "--write-icon needs a file path";
        if (RecordAudio != null && RecordAudio.Trim().Length == 0) return "--record-audio needs a file path";
        if (Ads is not ("normal" or "ready" or "none")) return "--ads wants normal, ready or none, not \"" + Ads + "\"";
        if (Scene != null && !GameScenes.Names.Contains(Scene))
            return "--scene: no scene called \"" + Scene + "\" (the scenes are " + string.Join(", ", GameScenes.Names) + ")";
        if (window != null)
        {
            if (!TryParseWindow(window, out int w, out int h))
                return "--window wants WxH in pixels, from " + WindowSize.MinWidth + "x" + WindowSize.MinHeight + " (the smallest window) to 16384 each way (e.g. 540x960), not \"" + window + "\"";
            WindowWidth = w; WindowHeight = h;
        }
        foreach (var s in screenshots)
        {
            if (!TryParseScreenshot(s, out long f, out string? shotPath))
                return "--screenshot wants FRAME:PATH (e.g. 120:shot.png), not \"" + s + "\"";
            Screenshots.Add((f, shotPath));
        }
        if (Screenshots.Count > 0 && Headless) return "--screenshot needs the window host (leave out --headless)";
        // the files the options name are plain files: a FIFO would hold start-up, a device or a folder cannot be written
        foreach (var (_, shotPath) in Screenshots)
            if (NamedFiles.WriteProblem(shotPath, folderMayBeMade: true) is { } shotProblem) return "--screenshot: " + shotProblem;
        // the font is read and looked over here, before the font loader ever sees it: a damaged one would crash it
        if (FontPath != null && FontFile.Read(FontPath, out string? fontProblem) == null) return "--font: " + fontProblem;
        if (RecordAudio != null && NamedFiles.WriteProblem(RecordAudio) is { } recordProblem) return "--record-audio: " + recordProblem;
        if (ReplayPath != null)
        {
            string? why = ReadReplay(ReplayPath, out Replay);
            if (why != null) return "--replay " + ReplayPath + ": " + why;
        }
        if (InputPath != null)
        {
            if (NamedFiles.ReadProblem(InputPath) is { } inputProblem) return "--input: " + inputProblem;
            List<string> lines;
            switch (NamedFiles.Read(InputPath, MaxScriptBytes, out byte[]? bytes))
            {
                case ReadResult.Ok when bytes != null: lines = Lines(bytes); break;
                case ReadResult.TooLarge: return "--input: the script is larger than 16 MiB";
                case ReadResult.Missing: return "--input: no file at \"" + InputPath + "\"";
                default: return "--input: cannot read \"" + InputPath + "\"";
            }
            var (script, error) = InputScript.Parse(lines);
            if (error != null) return "--input " + InputPath + ": " + error;
            Script = script;
        }
        return null;
    }

    /// <summary>Reads a replay file (a plain file, as every file the options name); what is wrong with it, or null.</summary>
    static string? ReadReplay(string path, out Replays.Replay? replay)
    {
        replay = null;
        if (NamedFiles.ReadProblem(path) is { } problem) return problem;
        switch (NamedFiles.Read(path, Replays.Replay.MaxBytes, out byte[]? bytes))
        {
            case ReadResult.Ok when bytes != null: return Replays.Replay.Parse(bytes, out replay);
            case ReadResult.TooLarge: return "the file is larger than " + Replays.Replay.MaxBytes / 1024 + " KiB";
            case ReadResult.Missing: return "no file at \"" + path + "\"";
            default: return "cannot read \"" + path + "\"";
        }
    }

    public const int MaxScriptBytes = 16 * 1024 * 1024;

    /// <summary>The lines of a text file as File.ReadAllLines gives them.</summary>
    static List<string> Lines(byte[] bytes)
    {
        var lines = new List<string>();
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        string? line;
        while ((line = reader.ReadLine()) != null) lines.Add(line);
        return lines;
    }

    /// <summary>A window size as the command line gives it: WxH in pixels, from the smallest window the host opens
    /// (<see cref="WindowSize.MinWidth"/> x <see cref="WindowSize.MinHeight"/>) to 16384 each way.</summary>
    public static bool TryParseWindow(string v, out int width, out int height)
    {
        width = height = 0;
        string[] wh = v.ToLowerInvariant().Split('x');
        return wh.Length == 2
            && int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= WindowSize.MinWidth && height >= WindowSize.MinHeight && width <= 16384 && height <= 16384;
    }

    /// <summary>A screenshot as the command line gives it: FRAME:PATH.</summary>
    public static bool TryParseScreenshot(string v, out long frame, [NotNullWhen(true)] out string? path)
    {
        frame = 0;
        path = null;
        int colon = v.IndexOf(':');
        if (colon <= 0 || colon == v.Length - 1 || !long.TryParse(v.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out frame)) return false;
        path = v[(colon + 1)..];
        return true;
    }
}
