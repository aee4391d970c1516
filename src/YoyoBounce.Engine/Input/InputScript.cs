/*
 * Turns lines of text into a timeline of taps, clicks, drags, key and pad presses, and plays it
 * into PlayerInput frame by frame. Parse checks the lines in order and gives up at the first bad
 * one, so a script object exists only when the whole text was valid. Apply then works from two
 * pieces of state: a cursor into the sorted events and the list of drags still moving. The cursor
 * never goes back, so frame numbers must not either, and one script object plays through once.
 */
using System.Globalization;
using System.Numerics;

namespace YoyoBounce.Engine.Input;

using YoyoBounce.Engine.Core;

/// <summary>
/// Scripted input, one event a line (coordinates in design pixels, origin top-left):
/// <c>FRAME tap</c>, <c>FRAME click X Y</c>, <c>FRAME drag X1 Y1 X2 Y2 DURATION_FRAMES</c>, <c>FRAME key NAME</c>, <c>FRAME pad BUTTON</c>.
/// Blank lines and lines starting with # are skipped.
/// </summary>
public sealed class InputScript
{
    public enum Kind { Tap, Click, Drag, Key, Pad }

    public readonly struct Event
    {
        public readonly long Frame;
        public readonly Kind Kind;
        public readonly Vector2 From, To;
        /// <summary>
        /// From 1 to 36000 for a parsed drag and 0 for the other kinds; Apply divides by it, so a
        /// drag must never carry 0.
        /// </summary>
        public readonly int Duration;
        public readonly Key Key;
        public readonly PadButton Pad;
        public Event(long frame, Kind kind, Vector2 from, Vector2 to, int duration, Key key, PadButton pad = default)
        { this.Frame = frame; this.Kind = kind; this.From = from; this.To = to; this.Duration = duration; this.Key = key; this.Pad = pad; }
    }

    readonly List<Event> events;
    /// <summary>
    /// Drags pressed but not yet released, each with the frame its press was sent; several may
    /// overlap, though they all move the one pointer.
    /// </summary>
    readonly List<(Event e, long started)> drags = new();
    /// <summary>
    /// Index of the first event not yet played or skipped.
    /// </summary>
    int next;

    InputScript(List<Event> events) => this.events = events;

    public IReadOnlyList<Event> Events => events;

    public const int MaxLines = 1_000_000;
    const long MaxFrame = 1L << 40;

    /// <summary>Parses a script; on a malformed line gives its number and what is wrong.</summary>
    public static (InputScript? script, string? error) Parse(IReadOnlyList<string> lines)
    {
        if (lines.Count > MaxLines) return (null, "more than " + MaxLines + " lines");
        var list = new List<Event>();
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            string[] p = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string where = "line " + (i + 1) + ": ";
            // NumberStyles.None takes digits only, so a sign is refused and a frame is never
            // negative; a number too big for a long fails the parse too.
            if (p.Length < 2 || !long.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame) || frame > MaxFrame)
                return (null, where + "expected a frame number and an event, got \"" + Clip(line) + "\"");
            switch (p[1])
            {
                case "tap":
                    if (p.Length != 2) return (null, where + "\"tap\" takes nothing after it");
                    list.Add(new Event(frame, Kind.Tap, default, default, 0, Key.None));
                    break;
                case "click":
                    if (p.Length != 4 || !Coord(p[2], Canvas.Width, out float cx) || !Coord(p[3], Canvas.Height, out float cy))
                        return (null, where + "\"click\" wants X Y inside the 1080 x 1920 canvas");
                    list.Add(new Event(frame, Kind.Click, new(cx, cy), new(cx, cy), 0, Key.None));
                    break;
                case "drag":
                    if (p.Length != 7 || !Coord(p[2], Canvas.Width, out float x1) || !Coord(p[3], Canvas.Height, out float y1)
                        || !Coord(p[4], Canvas.Width, out float x2) || !Coord(p[5], Canvas.Height, out float y2)
                        || !int.TryParse(p[6], NumberStyles.None, CultureInfo.InvariantCulture, out int dur) || dur < 1 || dur > 36000)
                        return (null, where + "\"drag\" wants X1 Y1 X2 Y2 inside the canvas and DURATION_FRAMES from 1 to 36000");
                    list.Add(new Event(frame, Kind.Drag, new(x1, y1), new(x2, y2), dur, Key.None));
                    break;
                case "key":
                    // A single letter matches in either case ("a" gives Key.A), while longer names
                    // such as Space must be spelled exactly.
                    if (p.Length != 3 || !PlayerInput.TryParseKey(p[2], out Key k))
                        return (null, where + "\"key\" wants one key name: a letter or digit, Space, Enter, Escape, Left, Right, Up, Down, Backspace, Tab, F11");
                    list.Add(new Event(frame, Kind.Key, default, default, 0, k));
                    break;
                case "pad":
                    if (p.Length != 3 || !PlayerInput.TryParsePad(p[2], out PadButton pb))
                        return (null, where + "\"pad\" wants one controller button: A, B, X, Y, Start, Left, Right, Up, Down, LT, RT");
                    list.Add(new Event(frame, Kind.Pad, default, default, 0, Key.None, pb));
                    break;
                default:
                    return (null, where + "unknown event \"" + Clip(p[1]) + "\" (tap, click, drag, key or pad)");
            }
        }
        // Lines may come in any frame order; Apply's single forward cursor relies on the list
        // being sorted by frame.
        list.Sort(static (a, b) => a.Frame.CompareTo(b.Frame));
        return (new InputScript(list), null);
    }

    static string Clip(string s) => s.Length <= 60 ? s : s[..60] + "...";

    static bool Coord(string s, float max, out float v)
    {
        v = 0;
        // float.TryParse accepts words such as "NaN" and "Infinity", hence the finite test.
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) || !float.IsFinite(v)) return false;
        // Both edges count as inside, so with a width of 1080 an X of exactly 1080 passes.
        return v >= 0 && v <= max;
    }

    /// <summary>Feeds this frame's events to <see cref="Input"/>. Call once per frame before the step.</summary>
    public void Apply(long frame)
    {
        // drags in progress
        for (int i = drags.Count - 1; i >= 0; i--)
        {
            // Walking backwards lets RemoveAt drop a finished drag without shifting those still to
            // be visited.
            var (e, started) = drags[i];
            long t = frame - started;
            // A drag of 10 frames begun at frame 100 is halfway (u = 0.5) at frame 105 and is
            // released at frame 110.
            float u = Math.Min(1f, t / (float)e.Duration);
            Vector2 at = Vector2.Lerp(e.From, e.To, u);
            // Testing with >= still releases the pointer when the exact end frame was passed over,
            // and the release lands on the drag's end point.
            if (t >= e.Duration) { PlayerInput.PointerRelease(e.To); drags.RemoveAt(i); }
            else PlayerInput.PointerMove(at);
        }
        while (next < events.Count && events[next].Frame < frame) next++; // events for frames already gone
        // Plays every event of exactly this frame; one whose frame was passed over is dropped, not
        // played late.
        while (next < events.Count && events[next].Frame == frame)
        {
            var e = events[next++];
            switch (e.Kind)
            {
                case Kind.Tap: PlayerInput.Tap(); break;
                // Press and release fall in the same frame, so PointerDown and PointerUp are both
                // set while PointerHeld is already false again.
                case Kind.Click: PlayerInput.PointerPress(e.From); PlayerInput.PointerRelease(e.From); break;
                // The drags loop has already run for this frame, so the first move comes with the
                // next call.
                case Kind.Drag: PlayerInput.PointerPress(e.From); drags.Add((e, frame)); break;
                case Kind.Key: PlayerInput.KeyPress(e.Key); break;
                case Kind.Pad: PlayerInput.PadPress(e.Pad); break;
            }
        }
    }

    /// <summary>
    /// True from the start for an empty script; otherwise only once Apply has gone past the last
    /// event and released the last drag.
    /// </summary>
    public bool Finished(long frame) => next >= events.Count && drags.Count == 0;
}
