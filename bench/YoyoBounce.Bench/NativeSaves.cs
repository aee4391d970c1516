using System.Diagnostics;

namespace YoyoBounce.Bench;

using YoyoBounce.Fuzz;
using YoyoBounce.PlayerData;
using YoyoBounce.Tests.PlayerData;

/// <summary>
/// The save reader in another build of the game (the native one): every save seed, every damaged file of the
/// tests' table and a few thousand mutations of them are written to a folder, read by that build
/// (<c>GAME --read-saves DIR</c>) and by this process, and the two answers must be the same, line by line.
///
///   --native-saves GAME [--mutations N]
/// </summary>
public static class NativeSaves
{
    public static int Command(string[] args)
    {
        int at = Array.IndexOf(args, "--native-saves");
        if (at < 0 || at + 1 >= args.Length)
        {
            Console.Error.WriteLine("usage: --native-saves GAME [--mutations N]");
            return 2;
        }
        string game = args[at + 1];
        int m = Array.IndexOf(args, "--mutations");
        int mutations = m >= 0 && m + 1 < args.Length ? int.Parse(args[m + 1], System.Globalization.CultureInfo.InvariantCulture) : 3000;

        string folder = Directory.CreateTempSubdirectory("yb-native-saves-").FullName;
        try
        {
            int files = WriteFiles(folder, mutations);
            var expected = new StringWriter();
            SaveCheck.Run(folder, expected);

            var psi = new ProcessStartInfo(game) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("--read-saves");
            psi.ArgumentList.Add(folder);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string got = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                Console.WriteLine($"native saves: {game} exited with {p.ExitCode}: {err.Result.Trim()}");
                return 1;
            }
            string[] want = expected.ToString().Split('\n'), have = got.Split('\n');
            int differ = 0;
            for (int i = 0; i < Math.Max(want.Length, have.Length); i++)
            {
                string a = i < want.Length ? want[i].TrimEnd('\r') : "(nothing)", b = i < have.Length ? have[i].TrimEnd('\r') : "(nothing)";
                if (a == b) continue;
                if (differ++ < 5) Console.WriteLine($"  differs:\n    this build:  {a}\n    {Path.GetFileName(game)}: {b}");
            }
            Console.WriteLine($"native saves: {files} files ({mutations} of them mutations) read by {game}: "
                + (differ == 0 ? "every answer the same as this build's" : differ + " answers differ"));
            return differ == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>The seeds, the damaged-file table and the mutations, one file each; gives how many.</summary>
    static int WriteFiles(string folder, int mutations)
    {
        var target = new FuzzTargetSaves();
        var seeds = FuzzSeeds.For(target, out _);
        int n = 0;
        foreach (var (name, data) in seeds) File.WriteAllBytes(Path.Combine(folder, "seed-" + name), data);
        foreach (var row in DamagedSaveTests.Cases)
        {
            string file = ((string)row[0]).TrimStart('/');
            File.WriteAllBytes(Path.Combine(folder, $"damaged-{n++:000}-{file}"), (byte[])row[2]);
        }
        var mutator = new FuzzMutator(26, seeds.Select(s => s.data).ToList(), target.Dictionary, target.LineBased, target.MaxInputBytes);
        for (int i = 0; i < mutations; i++) File.WriteAllBytes(Path.Combine(folder, $"mutation-{i:00000}.dat"), mutator.Next());
        return seeds.Count + n + mutations;
    }
}
