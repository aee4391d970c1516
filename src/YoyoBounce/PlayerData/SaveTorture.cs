namespace YoyoBounce.PlayerData;

using YoyoBounce.Engine.Storage;

// a test tool, not the game: its own random stream for the names it saves, apart from the game's
#pragma warning disable RS0030

/// <summary>
/// A stress mode for the crash-safety check: saves the points, the high score, the equipped name, the
/// yo-yo list and the preferences over and over, in that order, with a counter that goes up by one each
/// round, until the process is killed. Each round k writes points = k, high score = k, the name "Yoyo" + k
/// (followed by a seeded run of letters, so the file length changes), the yo-yo list's change count = k
/// and the preferences "SaveTorture" = k and "SaveTortureName" = the same name. The first round starts
/// above anything already saved, so values on disk only grow. After the first round it prints "ready".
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

    /// <summary>
    /// How to start this game in its save-torture mode from a test or a tool running beside it:
    /// <c>dotnet exec YoyoBounce.dll --save-torture DIR --seed N</c>. The game's runtimeconfig beside it is used when it
    /// was copied with it; otherwise the caller's own runtimeconfig and deps files, which list the same dependencies.
    /// </summary>
    public static System.Diagnostics.ProcessStartInfo StartInfo(string folder, int seed, string callerAssembly)
    {
        // only tests and tools beside a built YoyoBounce.dll start the torture mode; a single-file game never does
#pragma warning disable IL3000
        string game = typeof(SaveTorture).Assembly.Location;
#pragma warning restore IL3000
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
        if (!File.Exists(Path.ChangeExtension(game, ".runtimeconfig.json")))
        {
            start.ArgumentList.Add("--runtimeconfig");
            start.ArgumentList.Add(Path.ChangeExtension(callerAssembly, ".runtimeconfig.json"));
            start.ArgumentList.Add("--depsfile");
            start.ArgumentList.Add(Path.ChangeExtension(callerAssembly, ".deps.json"));
        }
        start.ArgumentList.Add(game);
        start.ArgumentList.Add("--save-torture");
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add("--seed");
        start.ArgumentList.Add(seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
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
