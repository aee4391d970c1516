using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace YoyoBounce.Engine.Services;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Storage;

/// <summary>An analytics service: custom events with a name and named values. The game ignores the outcome.</summary>
public interface IAnalytics
{
    void CustomEvent(string name, IDictionary<string, object> values);
}

/// <summary>How an event reaches a service: a failing service costs a warning line, never the game.</summary>
public static class Analytics
{
    /// <summary>Sends an event to <paramref name="service"/> (none: the event goes nowhere). Never throws.</summary>
    public static void Send(IAnalytics? service, string name, IDictionary<string, object>? values)
    {
        if (service == null || name == null) return;
        try { service.CustomEvent(name, values!); }
        catch (Exception e) { GameLog.Warning("Analytics event \"" + name + "\" was not recorded: " + e.Message); }
    }
}

/// <summary>
/// The embedded analytics service: appends one JSON object per line to analytics.jsonl in the data folder,
/// <c>{"time":"2026-12-23T10:00:00Z","event":"Level Up","values":{"Level":3,"Stars":12}}</c>.
/// The file is opened only for the duration of one event. Nothing leaves the machine.
/// The file is bounded: when a new line would take it past <see cref="MaxBytes"/>, only its newest part (the
/// whole lines of its last half) is kept before the line is added.
/// </summary>
public sealed class AnalyticsFile : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    /// <summary>The most the file holds.</summary>
    public const int MaxBytes = 1024 * 1024;

    /// <summary>The bound in use (the tests make it small).</summary>
    internal int limit = MaxBytes;

    /// <summary>The clock the events are stamped with (tests set their own).</summary>
    public Func<DateTime> UtcNow = static () => DateTime.UtcNow;
    /// <summary>The folder the file lives in; null means the data folder of the run the service was made in.</summary>
    public string? Folder;

    readonly EngineInstance run = EngineInstance.Current;
    readonly ArrayBufferWriter<byte> buffer = new(256);
    bool warned;

    public string FilePath => Path.Combine(Folder ?? run.Folder.Path, FileName);

    public void CustomEvent(string name, IDictionary<string, object>? values)
    {
        buffer.Clear();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", UtcNow().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
            w.WriteString("event", name);
            w.WriteStartObject("values");
            if (values != null)
                foreach (var (key, value) in values)
                {
                    if (key == null) continue;
                    w.WritePropertyName(key);
                    WriteValue(w, value);
                }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.Write("\n"u8); // the line goes out in one write
        try
        {
            string path = FilePath;
            // never through a link or into a FIFO left at the name: those are replaced by a new file
            using (var fs = new FileStream(SafeFile.OpenAppend(path), FileAccess.Write, 1))
            {
                long length = fs.Seek(0, SeekOrigin.End);
                if (length + buffer.WrittenCount <= limit)
                {
                    fs.Write(buffer.WrittenSpan);
                    return;
                }
            }
            KeepNewestAndAppend(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // analytics never stops the game; say so once per run
            if (!warned) run.Log.Warning("Could not write " + FileName + ": " + e.Message);
            warned = true;
        }
    }

    /// <summary>The file is full: it is rewritten (atomically) as the whole lines of its newest half, then the new line.</summary>
    void KeepNewestAndAppend(string path)
    {
        int keep = Math.Max(0, limit / 2 - buffer.WrittenCount);
        ReadResult read = SafeFile.TryReadTail(path, keep + 1, out byte[]? tail);
        ReadOnlySpan<byte> newest = read == ReadResult.Ok ? tail : default;
        if (newest.Length > keep)
        {
            // the byte before the part kept tells whether it starts a line; a line cut short is left out
            int cut = newest.IndexOf((byte)'\n');
            newest = cut < 0 ? default : newest[(cut + 1)..];
        }
        var whole = new byte[newest.Length + buffer.WrittenCount];
        newest.CopyTo(whole);
        buffer.WrittenSpan.CopyTo(whole.AsSpan(newest.Length));
        SafeFile.WriteAtomic(path, whole);
    }

    static void WriteValue(Utf8JsonWriter w, object value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case short sh: w.WriteNumberValue(sh); break;
            case byte by: w.WriteNumberValue(by); break;
            case uint ui: w.WriteNumberValue(ui); break;
            case ulong ul: w.WriteNumberValue(ul); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case float or double: w.WriteNullValue(); break; // JSON has no NaN or infinity
            default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}

/// <summary>An analytics service that only keeps the events in memory (tests and tools).</summary>
public sealed class AnalyticsRecorder : IAnalytics
{
    public readonly List<(string name, IDictionary<string, object>? values)> Sent = new();
    public void CustomEvent(string name, IDictionary<string, object> values) => Sent.Add((name, values == null ? null : new Dictionary<string, object>(values)));
}
