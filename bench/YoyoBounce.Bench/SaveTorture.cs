using System.Globalization;

namespace YoyoBounce.Bench;

using YoyoBounce.Engine.Storage;
using YoyoBounce.PlayerData;

// a test tool, not the game: its own random stream for the names it saves, apart from the game's
#pragma warning disable RS0030

/// <summary>
/// A stress mode for the crash-safety check: saves the points, the high score, the equipped name, the
/// yo-yo list and the preferences over and over, in that order, with a counter that goes up by one each
/// round, until the process is killed. Each round k writes points = k, high score = k, the name "Yoyo" + k
/// (followed by a seeded run of letters, so the file length changes), the yo-yo list's change count = k
/// and the preferences "SaveTorture" = k and "SaveTortureName" = the same name. The first round starts
/// above anything already saved, so values on disk only grow. After the first round it prints "ready".
/// It runs in a process of its own, started by the program that checks the files it leaves (the bench's crash
/// test, or the test suite), with that program's own assembly: <c>dotnet exec HOST.dll --save-torture DIR --seed N</c>.
/// </summary>
public static class SaveTorture
{
    public const string CounterKey = "SaveTorture";
    public const string NameKey = "SaveTortureName";
    public const string NamePrefix = "Yoyo";

    public static int Run(string folder, int seed)
    {
        DataFolder.Path = folder;
        DataFolder.Ensure();
        Prefs.Open(DataFolder.Path);

        var data = new DataHandler { yoyoSavePath = DataFolder.Path + DataHandler.YoyosFile };
        data.pointLoad();
        data.HighScoreLoad();
        data.LoadYoyos();

        var random = new Random(seed);
        int k = Math.Max(Math.Max(data.points, data.highscore), Prefs.GetInt(CounterKey)) + 1;
        bool announced = false;
        for (; ; k++)
        {
            data.points = k;
            data.pointSave();

            data.score = k;
            data.HighScoreSave();

            data.current = NamePrefix + k + new string('x', random.Next(0, 40));
            data.currentSave();

            // the list's change count carries the round (its tiers must stay ones the store can price)
            data.yoyoList = YoyoList.Restore(data.yoyoList.Capacity, k, data.yoyoList.AsSpan());
            if (data.yoyoList.Count > 1)
            {
                SingleYoyo flipped = data.yoyoList[random.Next(1, data.yoyoList.Count)];
                flipped.isBought = !flipped.isBought;
            }
            data.SaveYoyos();

            Prefs.SetInt(CounterKey, k);
            Prefs.SetString(NameKey, data.current);
            Prefs.Save();

            if (!announced)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
                announced = true;
            }
        }
    }

    /// <summary>The option a host program's entry point hands to <see cref="Command"/>.</summary>
    public const string Option = "--save-torture";

    /// <summary>
    /// A host's entry point for <c>--save-torture DIR [--seed N]</c>: runs <see cref="Run"/> until killed. Exit code 2
    /// when the folder is missing.
    /// </summary>
    public static int Command(string[] args)
    {
        int at = Array.IndexOf(args, Option);
        string folder = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        if (string.IsNullOrWhiteSpace(folder))
        {
            Console.Error.WriteLine(Option + " needs a folder");
            return 2;
        }
        int seedAt = Array.IndexOf(args, "--seed");
        int seed = seedAt >= 0 && seedAt + 1 < args.Length ? int.Parse(args[seedAt + 1], CultureInfo.InvariantCulture) : Environment.ProcessId;
        return Run(folder, seed);
    }

    /// <summary>
    /// How to start the save loop in a process of its own: <c>dotnet exec HOST.dll --save-torture DIR --seed N</c>,
    /// where <paramref name="hostAssembly"/> is a program whose entry point hands that line to <see cref="Command"/>
    /// (its runtimeconfig and deps files beside it).
    /// </summary>
    public static System.Diagnostics.ProcessStartInfo StartInfo(string folder, int seed, string hostAssembly)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var start = new System.Diagnostics.ProcessStartInfo(host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(hostAssembly);
        start.ArgumentList.Add(Option);
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add("--seed");
        start.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        return start;
    }

    /// <summary>The round number in a name written by <see cref="Run"/>, or -1.</summary>
    public static int RoundOf(string name)
    {
        if (name == null || !name.StartsWith(NamePrefix, StringComparison.Ordinal)) return -1;
        int end = NamePrefix.Length;
        while (end < name.Length && char.IsAsciiDigit(name[end])) end++;
        return int.TryParse(name.AsSpan(NamePrefix.Length, end - NamePrefix.Length), out int k) ? k : -1;
    }
}
