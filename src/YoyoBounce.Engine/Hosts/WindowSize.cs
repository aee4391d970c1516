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
        if (SafeFile.TryRead(Path.Combine(folder, FileName), 1023, out byte[]? data) == ReadResult.Ok)
        {
            try
            {
                using var doc = JsonDocument.Parse(data);
                if (doc.RootElement.ValueKind == JsonValueKind.Object
                    && doc.RootElement.TryGetProperty("width", out var jw) && jw.TryGetInt32(out int w)
                    && doc.RootElement.TryGetProperty("height", out var jh) && jh.TryGetInt32(out int h)
                    && Plausible(w, h, monitorWidth, monitorHeight))
                    return (w, h);
            }
            catch (JsonException) { /* a damaged size file: use the default */ }
        }
        return (DefaultWidth, DefaultHeight);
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
