using System.Text;

namespace YoyoBounce.Fuzz;

using YoyoBounce.Engine.Hosts;
using YoyoBounce.Engine.Rendering;

/// <summary>
/// The command line through <see cref="YoyoBounce.Program.Parse"/>, which checks every option without
/// running the game. An input is one argument a line. The words $SCRIPT, $BADSCRIPT, $RSP, $DIR, $FILE, $FONT
/// and $MISSING become a valid input script, a malformed one, a response file of valid options, a folder, a
/// plain file, a TrueType font and a path with nothing there, all in the worker's own folder, so the file
/// checks are met.
/// NUL characters are dropped: an argument of a real process cannot hold one.
/// Checks: it never throws; it exits with 0 or 2; 2 comes with a reason on the error writer and no
/// options; 0 comes with options (or with the help text); the options it gives are the checked ones
/// (frames above zero, a known scene, a window from the smallest one the host opens to 16384 pixels each way, a known ad mode, a
/// script read for every --input, no screenshots in a headless run, a font file the font loader can read).
/// </summary>
public sealed class FuzzTargetCli : FuzzTarget
{
    public override string Name => "cli";

    public override string Description => "argument lists through Program.Parse, with real files for the options that name one";

    public override bool LineBased => true;

    public override int MaxInputBytes => 4096;

    /// <summary>
    /// The option parser reports every bad argument on its own, each with its message (some 600 bytes), so a
    /// list of many one-letter mistakes costs a few hundred bytes per input byte, growing no faster than the
    /// list. A file read through an argument (a response file, a device as --input) is far past this limit.
    /// </summary>
    public override int AllocationFactor => 1024;

    public override IEnumerable<byte[]> Dictionary => Words(
        "--data-dir\n", "--headless\n", "--frames\n", "--scene\n", "--autoplay\n", "--input\n", "--seed\n", "--screenshot\n", "--window\n",
        "--uncapped\n", "--record-audio\n", "--ads\n", "--font\n", "--verbose\n", "--log-frames\n", "--write-icon\n", "--help\n", "-h\n", "-?\n",
        "--version\n", "--\n", "-\n", "=", ":", "@", "\n", " ", "\"", "'", "$SCRIPT", "$BADSCRIPT", "$RSP", "$DIR", "$FILE", "$FONT", "$MISSING", "/", "..",
        "Menu", "AgeVeri", "Game", "End", "Store", "menu", "normal", "ready", "none", "540x960", "120x120", "16384x16384", "x", "X", "120:",
        "--frames=", "--scene:", "--window=", "--FRAMES", "--fram", "true", "false", "-1", "0", "600", "9223372036854775808");

    public override IEnumerable<(string name, byte[] data)> BuiltInSeeds()
    {
        yield return ("headless-round.txt", Utf8("--headless\n--frames\n600\n--seed\n3\n--scene\nGame\n--autoplay\n--data-dir\n$DIR"));
        yield return ("script.txt", Utf8("--headless\n--input\n$SCRIPT\n--frames=1200\n--ads\nready"));
        yield return ("window.txt", Utf8("--window\n540x960\n--screenshot\n120:$DIR/shot.png\n--screenshot\n240:$DIR/b.png\n--uncapped\n--font\n$FONT"));
        yield return ("audio.txt", Utf8("--record-audio\n$DIR/mix.wav\n--verbose\n--log-frames\n--ads\nnone\n--scene\nStore"));
        yield return ("help.txt", Utf8("--help"));
        yield return ("bad-script.txt", Utf8("--input\n$BADSCRIPT"));
        yield return ("empty.txt", Array.Empty<byte>());
    }

    public override FuzzWorker NewWorker(string scratch) => new Worker(scratch);

    sealed class Worker : FuzzWorker
    {
        readonly (string word, string path)[] places;

        public Worker(string scratch)
        {
            string script = Path.Combine(scratch, "script.txt");
            File.WriteAllText(script, "0 tap\n60 click 540 960\n120 key Escape\n");
            string bad = Path.Combine(scratch, "bad.txt");
            File.WriteAllText(bad, "0 tap\n10 jump\n");
            string rsp = Path.Combine(scratch, "options.rsp");
            File.WriteAllText(rsp, "--headless\n--frames 30\n--scene Game\n");
            string file = Path.Combine(scratch, "plain.bin");
            File.WriteAllBytes(file, new byte[] { 1, 2, 3 });
            string dir = Path.Combine(scratch, "folder");
            Directory.CreateDirectory(dir);
            string font = Path.Combine(scratch, "tiny.ttf");
            File.WriteAllBytes(font, TinyFont.Bytes());
            // longest first, so $BADSCRIPT is not read as $B...
            places = new[] { ("$BADSCRIPT", bad), ("$MISSING", Path.Combine(scratch, "nothing-here")), ("$SCRIPT", script), ("$FILE", file), ("$FONT", font), ("$RSP", rsp), ("$DIR", dir) };
        }

        public string[] Arguments(byte[] input)
        {
            string text = Encoding.UTF8.GetString(input);
            if (text.Contains('\0')) text = text.Replace("\0", "");
            if (text.Contains('$'))
                foreach (var (word, path) in places) text = text.Replace(word, path, StringComparison.Ordinal);
            return text.Length == 0 ? Array.Empty<string>() : text.Split('\n');
        }

        public override int Run(byte[] input)
        {
            string[] args = Arguments(input);
            var output = new StringWriter();
            var err = new StringWriter();
            long before = Allocated();
            var (options, exit) = YoyoBounce.Program.Parse(args, output, err);
            ReaderBytes = Allocated() - before;
            Accepted = exit == 0;

            if (exit == 2)
            {
                if (options != null) throw new FuzzViolation("exit code 2 with options to run");
                if (err.ToString().Trim().Length == 0) throw new FuzzViolation("exit code 2 without a reason");
                return Shape(FirstLine(err.ToString()));
            }
            if (exit != 0) throw new FuzzViolation("exit code " + exit + " (bad options exit with 2): " + FirstLine(err.ToString()));
            if (options == null)
            {
                if (output.ToString().Length == 0) throw new FuzzViolation("exit code 0 without options and without help text");
                return 2;
            }
            Check(options);
            return 4 | (options.Headless ? 8 : 0) | (options.Script != null ? 16 : 0) | (options.WindowWidth != null ? 32 : 0) | (options.Screenshots.Count > 0 ? 64 : 0);
        }

        static void Check(GameOptions o)
        {
            if (o.Frames is <= 0) throw new FuzzViolation("--frames " + o.Frames + " accepted");
            if (o.Scene != null && !GameScenes.Names.Contains(o.Scene)) throw new FuzzViolation("--scene \"" + o.Scene + "\" accepted");
            if ((o.WindowWidth == null) != (o.WindowHeight == null)) throw new FuzzViolation("a window width without a height");
            if (o.WindowWidth < WindowSize.MinWidth || o.WindowWidth > 16384 || o.WindowHeight < WindowSize.MinHeight || o.WindowHeight > 16384) throw new FuzzViolation("a window of " + o.WindowWidth + "x" + o.WindowHeight + " accepted");
            if (o.Ads is not ("normal" or "ready" or "none")) throw new FuzzViolation("--ads \"" + o.Ads + "\" accepted");
            if ((o.InputPath == null) != (o.Script == null)) throw new FuzzViolation("--input without a script read");
            if (o.Screenshots.Count > 0 && o.Headless) throw new FuzzViolation("screenshots accepted in a headless run");
            foreach (var (_, path) in o.Screenshots) if (string.IsNullOrEmpty(path)) throw new FuzzViolation("a screenshot without a path");
            if (o.FontPath != null && FontFile.Read(o.FontPath, out _) == null) throw new FuzzViolation("--font accepted with a file the font loader cannot read");
        }

        static string FirstLine(string s)
        {
            int n = s.IndexOf('\n');
            return n < 0 ? s : s[..n];
        }
    }
}
