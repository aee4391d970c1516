using System.Text.Json;

namespace YoyoBounce.Engine.Hosts;

using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Storage;

/// <summary>
/// The remembered window size (window.json in the data folder) and fitting a window to the monitor. A stored
/// size that is not a window anyone could have had (smaller than the minimum, or larger than the monitor)
/// is ignored, and a window never opens larger than the monitor it is on.
/// </summary>
public static class WindowSize
{
    public const string FileName = "window.json";
    public const int MinWidth = 180, MinHeight = 320;
    public const int DefaultWidth = 540, DefaultHeight = 960;

    /// <summary>The largest size anyone gets before the monitor is known (the largest monitors made).</summary>
    public const int MaxSide = 8192;

    static string FilePath => Path.Combine(DataFolder.Path, FileName);

    /// <summary>
    /// The stored size, or the default when there is none or it cannot be right: not a plain file, damaged,
    /// under the minimum, larger than <see cref="MaxSide"/>, or larger than the monitor when its size is given.
    /// </summary>
    public static (int width, int height) Remembered(int monitorWidth = 0, int monitorHeight = 0)
        => RememberedIn(DataFolder.Path, monitorWidth, monitorHeight);

    /// <summary>The same, from a given data folder (the window opens before the run has settled on its folder).</summary>
    public static (int width, int height) RememberedIn(string folder, int monitorWidth = 0, int monitorHeight = 0)
    {
        if (SafeFile.TryRead(Path.Combine(folder, FileName), 1023, out byte[]? data) == ReadResult.Ok
            && TryRead(data!, out int w, out int h) && Plausible(w, h, monitorWidth, monitorHeight))
            return (w, h);
        return (DefaultWidth, DefaultHeight);
    }

    /// <summary>
    /// The two sizes of a size file: one JSON object with whole numbers "width" and "height" (other members are
    /// passed over; a later one of the same name wins). This runs on the main thread before the window opens,
    /// where the first use of the JSON library costs several ms: the file as the game writes it is read by hand,
    /// anything else by the JSON reader.
    /// </summary>
    static bool TryRead(byte[] data, out int width, out int height)
    {
        if (TryReadAsWritten(data, out width, out height) is bool plain) return plain;
        return TryReadJson(data, out width, out height);
    }

    /// <summary>The file as <see cref="Remember"/> writes it, give or take white space: <c>{"width": W, "height": H}</c>
    /// with W and H in either order. Null when it is anything else (the JSON reader decides).</summary>
    static bool? TryReadAsWritten(ReadOnlySpan<byte> d, out int width, out int height)
    {
        width = height = 0;
        int i = 0;
        bool haveW = false, haveH = false;
        void Space(ReadOnlySpan<byte> s) { while (i < s.Length && (s[i] == ' ' || s[i] == '\n' || s[i] == '\r' || s[i] == '\t')) i++; }
        Space(d);
        if (i >= d.Length || d[i++] != '{') return null;
        while (true)
        {
            Space(d);
            bool isW;
            if (d[i..].StartsWith("\"width\""u8)) { isW = true; i += 7; }
            else if (d[i..].StartsWith("\"height\""u8)) { isW = false; i += 8; }
            else return null;
            if ((isW && haveW) || (!isW && haveH)) return null; // a repeated member: the JSON reader's rule
            Space(d);
            if (i >= d.Length || d[i++] != ':') return null;
            Space(d);
            int start = i, value = 0;
            while (i < d.Length && d[i] >= '0' && d[i] <= '9' && i - start < 9) value = value * 10 + (d[i++] - '0');
            if (i == start || (i < d.Length && d[i] >= '0' && d[i] <= '9') || (d[start] == '0' && i - start > 1)) return null;
            if (isW) { width = value; haveW = true; } else { height = value; haveH = true; }
            Space(d);
            if (i >= d.Length) return null;
            byte c = d[i++];
            if (c == ',') continue;
            if (c != '}') return null;
            Space(d);
            if (i != d.Length || !haveW || !haveH) return null;
            return true;
        }
    }

    static bool TryReadJson(byte[] data, out int width, out int height)
    {
        int? w = null, h = null;
        width = height = 0;
        try
        {
            var reader = new Utf8JsonReader(data, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isWidth = reader.ValueTextEquals("width"u8), isHeight = reader.ValueTextEquals("height"u8);
                if (!reader.Read()) return false;
                if ((isWidth || isHeight) && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v))
                {
                    if (isWidth) w = v;
                    else h = v;
                }
                else
                {
                    if (isWidth) w = null;
                    if (isHeight) h = null;
                    reader.Skip();
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) return false; // nothing may follow the object
        }
        catch (JsonException) { return false; } // a damaged size file: use the default
        if (w is not int ww || h is not int hh) return false;
        (width, height) = (ww, hh);
        return true;
    }

    static bool Plausible(int w, int h, int monitorWidth, int monitorHeight)
        => w >= MinWidth && h >= MinHeight && w <= MaxSide && h <= MaxSide
           && (monitorWidth <= 0 || w <= monitorWidth) && (monitorHeight <= 0 || h <= monitorHeight);

    /// <summary>
    /// The size to open at: <paramref name="width"/> x <paramref name="height"/> scaled down, keeping its shape,
    /// to fit inside the monitor (when its size is known), and never below the minimum window.
    /// </summary>
    public static (int width, int height) Fit(int width, int height, int monitorWidth, int monitorHeight)
    {
        width = Math.Clamp(width, MinWidth, MaxSide);
        height = Math.Clamp(height, MinHeight, MaxSide);
        if (monitorWidth <= 0 || monitorHeight <= 0) return (width, height);
        double scale = Math.Min(1.0, Math.Min(monitorWidth / (double)width, monitorHeight / (double)height));
        int w = Math.Max(MinWidth, (int)Math.Floor(width * scale));
        int h = Math.Max(MinHeight, (int)Math.Floor(height * scale));
        return (w, h);
    }

    /// <summary>Why <see cref="Fit"/> changes a size, in the words of the log and the terminal: it does not fit the
    /// monitor, it is larger than any window opens, or it is under the smallest window.</summary>
    public static string FitReason(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth > 0 && monitorHeight > 0 && (width > monitorWidth || height > monitorHeight))
            return "does not fit the " + monitorWidth + "x" + monitorHeight + " monitor";
        if (width > MaxSide || height > MaxSide) return "is larger than the largest window, " + MaxSide + "x" + MaxSide;
        return "is under the smallest window, " + MinWidth + "x" + MinHeight;
    }

    /// <summary>Remembers the window size for the next start; a size under the minimum or over the monitor is not kept.</summary>
    public static void Remember(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (!Plausible(width, height, monitorWidth, monitorHeight)) return;
        try
        {
            SafeFile.WriteAtomic(FilePath, System.Text.Encoding.UTF8.GetBytes("{\"width\": " + width + ", \"height\": " + height + "}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Warning("Window: could not remember the size: " + e.Message);
        }
    }
}
