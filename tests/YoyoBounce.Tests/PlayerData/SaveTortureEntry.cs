namespace YoyoBounce.Tests.PlayerData;

using YoyoBounce.Bench;

/// <summary>
/// This assembly's entry point. The test runner never calls it; the crash-safety test starts the assembly again
/// with <c>--save-torture DIR --seed N</c> to have a process saving in a tight loop that it can kill.
/// </summary>
public static class SaveTortureEntry
{
    public static int Main(string[] args) =>
        args.Contains(SaveTorture.Option) ? SaveTorture.Command(args) : 2;
}
