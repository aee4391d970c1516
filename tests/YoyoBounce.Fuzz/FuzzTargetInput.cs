/*
 * Feeds mutated text to the input-script parser and turns a broken promise into a FuzzViolation.
 * Lines cuts the bytes into lines, Worker.Run passes them to InputScript.Parse, and the result
 * then takes one of two paths: a refusal has its message checked against the lines, a script has
 * its events walked in order. Run sets ReaderBytes and Accepted on the way and returns a number
 * that sums up the kind of outcome. The worker has no fields of its own, so one input leaves
 * nothing in it for the next.
 */
using System.Text;

namespace YoyoBounce.Fuzz;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Input;

/// <summary>
/// The input-script reader (--input FILE). The bytes are split into lines as File.ReadAllLines does (UTF-8,
/// a byte-order mark honoured, \n, \r\n and \r end a line) and handed to <see cref="InputScript.Parse"/>.
/// Checks: it never throws; it gives a script or a problem, never both or neither; a problem names a line
/// that exists; a script's events are in frame order, within 2^40 frames, inside the 1080 x 1920 canvas,
/// with drag lengths from 1 to 36000 frames and a real key for key events.
/// </summary>
public sealed class FuzzTargetInput : FuzzTarget
{
    public override string Name => "input";

    public override string Description => "input scripts through InputScript.Parse, lines split as File.ReadAllLines splits them";

    public override bool LineBased => true;

    /// <summary>
    /// 1099511627776 is 2^40, the last frame Run lets through, and 1099511627777 is one past it;
    /// 1080, 1920 and 36000 are likewise the largest values Run accepts.
    /// </summary>
    public override IEnumerable<byte[]> Dictionary => Words(
        " tap", " click ", " drag ", " key ", "tap", "click", "drag", "key", "#", "\n", "\r\n", "\r", "\t", " ", "\u00a0", "\u2028", "\u3000", "\uFEFF",
        "Space", "Enter", "Escape", "Left", "Right", "Up", "Down", "Backspace", "F11", "F12", "a", "Z", "0", "9", "None", "space",
        "0 tap\n", "10 click 540 960\n", "20 drag 100 200 900 200 30\n", "30 key Escape\n", "1080", "1920", "36000", "-0", "1e3", "0x1",
        "1099511627776", "1099511627777", " pad ", "pad", "Tab", "Start", "LT", "RT", "A", "B", "X", "Y", "40 pad Start\n");

    public override IEnumerable<(string name, byte[] data)> BuiltInSeeds()
    {
        yield return ("every-event.txt", Utf8("# one of each\n0 tap\n60 click 540 1490\n120 drag 100 960 980 960 30\n200 key Escape\n201 key a\n202 key 7\n203 key Tab\n204 pad Start\n205 pad RT\n"));
        yield return ("round.txt", Utf8("30 tap\n95 tap\n150 tap\n\n# miss on purpose\n151 tap\n400 click 540 1480\n"));
        // Frames come as 500, 10, 20, 5, so if this is accepted the events must have been sorted
        // to pass the order check in Run. The leading mark and the mixed line ends exercise Lines.
        yield return ("crlf-unsorted.txt", Utf8("\uFEFF500 key Enter\r\n  10   click  0 0 \r\n20 drag 1080 1920 0 0 36000\r\n5 tap\r\n"));
        yield return ("edges.txt", Utf8("1099511627776 tap\n0 click 1080 1920\n0 click 0.5 1919.75\n0 drag 0 0 1080 1920 1\n0 key F11\n0 key Backspace\n"));
    }

    public override FuzzWorker NewWorker(string scratch) => new Worker();

    /// <summary>The lines of a file's bytes, exactly as File.ReadAllLines reads them.</summary>
    public static List<string> Lines(byte[] bytes)
    {
        var lines = new List<string>();
        // Malformed UTF-8 turns into replacement characters instead of throwing, and a UTF-16 or
        // UTF-32 byte-order mark overrides the UTF-8 given here. A line end at the very end of the
        // input adds no extra empty line, and empty input gives an empty list.
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        string line;
        while ((line = reader.ReadLine()) != null) lines.Add(line);
        return lines;
    }

    sealed class Worker : FuzzWorker
    {
        public override int Run(byte[] input)
        {
            List<string> lines = Lines(input);
            // Taken after the split, so ReaderBytes covers the parser alone and not the strings
            // made by Lines.
            long before = Allocated();
            var (script, error) = InputScript.Parse(lines);
            ReaderBytes = Allocated() - before;
            Accepted = script != null;

            // Equal null tests mean both are null or both are set, and either breaks the rule of
            // exactly one result.
            if ((script == null) == (error == null)) throw new FuzzViolation("Parse gave " + (script == null ? "neither a script nor a problem" : "a script and a problem"));
            if (error != null)
            {
                if (error.StartsWith("line ", StringComparison.Ordinal))
                {
                    int colon = error.IndexOf(':');
                    if (colon < 0 || !int.TryParse(error.AsSpan(5, colon - 5), out int number) || number < 1 || number > lines.Count)
                        throw new FuzzViolation("the problem names no line of the script: " + error);
                    if (lines[number - 1].Trim().Length == 0 || lines[number - 1].Trim()[0] == '#')
                        throw new FuzzViolation("the problem names a blank or comment line: " + error);
                }
                else if (!error.StartsWith("more than", StringComparison.Ordinal))
                    throw new FuzzViolation("a problem without its line: " + error);
                return Shape(error);
            }

            // Lower than any frame, so the first event passes the order test; equal frames pass
            // too.
            long last = long.MinValue;
            int kinds = 0;
            foreach (var e in script.Events)
            {
                if (e.Frame < last) throw new FuzzViolation("events out of frame order");
                last = e.Frame;
                if (e.Frame < 0 || e.Frame > 1L << 40) throw new FuzzViolation("an event at frame " + e.Frame);
                // One bit per kind seen, however often it occurs.
                kinds |= 1 << (int)e.Kind;
                switch (e.Kind)
                {
                    case InputScript.Kind.Click:
                        InCanvas(e.From);
                        break;
                    case InputScript.Kind.Drag:
                        InCanvas(e.From);
                        InCanvas(e.To);
                        if (e.Duration < 1 || e.Duration > 36000) throw new FuzzViolation("a drag of " + e.Duration + " frames");
                        break;
                    case InputScript.Kind.Key:
                        if (e.Key == Key.None) throw new FuzzViolation("a key event without a key");
                        break;
                }
            }
            // Shifts bind tighter than the bitwise or, so this joins three fields: a fixed 2, the
            // kinds from bit 2, and the event count from bit 8. The count stops at 8, so longer
            // scripts do not each look like a new outcome.
            return 2 | kinds << 2 | Math.Min(script.Events.Count, 8) << 8;
        }

        static void InCanvas(System.Numerics.Vector2 p)
        {
            // Written as a negated "inside" test so that NaN, which fails every comparison, is
            // reported as well. Both edges count as inside, so 1080 1920 is a legal point.
            if (!(p.X >= 0 && p.X <= Canvas.Width && p.Y >= 0 && p.Y <= Canvas.Height)) throw new FuzzViolation("a point outside the canvas: " + p);
        }
    }
}
