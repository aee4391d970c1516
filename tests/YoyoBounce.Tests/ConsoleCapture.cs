using System.Runtime.CompilerServices;
using System.Text;

namespace YoyoBounce.Tests;

/// <summary>
/// The console is the process's, and the tests run side by side: a test that reads what the game writes to
/// standard output or standard error catches it on its own flow (and the tasks it starts), never another
/// test's lines, and never takes the console away from the others.
/// </summary>
public static class ConsoleCapture
{
    static readonly AsyncLocal<TextWriter> error = new(), output = new();

    [ModuleInitializer]
    internal static void Install()
    {
        Console.SetError(new Routed(error, Console.Error));
        Console.SetOut(new Routed(output, Console.Out));
    }

    /// <summary>What this flow writes to standard error goes to <paramref name="to"/> until the scope ends.</summary>
    public static Scope Error(TextWriter to) => new(error, to);

    /// <summary>What this flow writes to standard output goes to <paramref name="to"/> until the scope ends.</summary>
    public static Scope Output(TextWriter to) => new(output, to);

    public readonly struct Scope : IDisposable
    {
        readonly AsyncLocal<TextWriter> slot;
        readonly TextWriter was;
        internal Scope(AsyncLocal<TextWriter> slot, TextWriter to) { this.slot = slot; was = slot.Value; slot.Value = to; }
        public void Dispose() => slot.Value = was;
    }

    sealed class Routed(AsyncLocal<TextWriter> caught, TextWriter console) : TextWriter
    {
        TextWriter To => caught.Value ?? console;
        public override Encoding Encoding => console.Encoding;
        public override void Write(char value) { var to = To; lock (to) to.Write(value); }
        public override void Write(string value) { var to = To; lock (to) to.Write(value); }
        public override void Write(char[] buffer, int index, int count) { var to = To; lock (to) to.Write(buffer, index, count); }
        public override void WriteLine(string value) { var to = To; lock (to) to.WriteLine(value); }
        public override void WriteLine() { var to = To; lock (to) to.WriteLine(); }
        public override void Flush() { var to = To; lock (to) to.Flush(); }
    }
}
