using System.Diagnostics;
using Xunit.Abstractions;

namespace YoyoBounce.Tests.PlayerData;

using YoyoBounce.Tests.Catalogue;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Storage;
using YoyoBounce.PlayerData;
using YoyoBounce.Bench;

/// <summary>
/// A game process that is saving in a tight loop is killed (SIGKILL) at random moments, again and again. Every
/// file it leaves must read cleanly and hold the value of the round being written or of the round before.
/// </summary>
public class CrashSafetyTests
{
    const int Kills = 30;
    readonly ITestOutputHelper output;

    public CrashSafetyTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Starts this test assembly again, in its save-torture mode (see <see cref="SaveTortureEntry"/>).</summary>
    static ProcessStartInfo TortureProcess(string folder, int seed) =>
        SaveTorture.StartInfo(folder, seed, typeof(CrashSafetyTests).Assembly.Location);

    [Fact]
    public async Task KilledWhileSavingLeavesOldOrNewValuesThatAllRead()
    {
        using var folder = new SaveFolder();
        var random = new Random(20261223);
        int lastPoints = 0, torn = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            using (var child = Process.Start(TortureProcess(folder.Path, kill))!)
            {
                var stderr = child.StandardError.ReadToEndAsync();
                string line = null;
                var deadline = DateTime.UtcNow.AddSeconds(60);
                try
                {
                    do
                    {
                        TimeSpan left = deadline - DateTime.UtcNow;
                        line = await child.StandardOutput.ReadLineAsync().WaitAsync(left > TimeSpan.Zero ? left : TimeSpan.Zero);
                    }
                    while (line != null && line != "ready");
                }
                catch (TimeoutException) { }
                if (line != "ready")
                {
                    if (!child.HasExited) child.Kill();
                    await child.WaitForExitAsync();
                    Assert.Fail($"the save loop did not start (exit {(child.HasExited ? child.ExitCode : -1)}): {await stderr}");
                }
                await Task.Delay(random.Next(0, 25));
                child.Kill(); // SIGKILL: no finally blocks, no flushing
                await child.WaitForExitAsync();
            }

            GameLog.ClearMemory();
            var data = folder.NewHandler();
            data.points = data.highscore = -1;
            data.pointLoad();
            data.HighScoreLoad();
            data.currentLoad();
            data.LoadYoyos();
            Prefs.Open(folder.Path);

            Assert.Equal(new[] { "YOYOS LOADED" }, folder.Log);
            Assert.DoesNotContain(folder.Files, f => f.EndsWith(".corrupt", StringComparison.Ordinal));

            // Files are written in this order each round, so along it the rounds fall by at most one.
            int points = data.points;
            int[] rounds =
            {
                points,
                data.highscore,
                SaveTorture.RoundOf(data.current),
                data.yoyoList.Version,
                Prefs.GetInt(SaveTorture.CounterKey),
            };
            string seen = string.Join(", ", rounds);
            for (int i = 1; i < rounds.Length; i++)
                Assert.True(rounds[i] <= rounds[i - 1] && rounds[i] >= points - 1, $"kill {kill}: rounds {seen}");
            Assert.True(points > lastPoints, $"kill {kill}: points went from {lastPoints} to {points}");
            Assert.Equal(Prefs.GetInt(SaveTorture.CounterKey), SaveTorture.RoundOf(Prefs.GetString(SaveTorture.NameKey)));
            Assert.Equal(TableFacts.Count, data.yoyoList.Count);
            Assert.Equal(TableFacts.CapacityAfter(TableFacts.Count), data.yoyoList.Capacity);
            Assert.Equal(DataHandler.DefaultCatalogue.Select(e => e.tier), data.yoyoList.Select(y => y.tier)); // the round rides on the change count
            if (rounds.Distinct().Count() > 1) torn++;
            lastPoints = points;
        }
        Prefs.Close();
        output.WriteLine($"{Kills} kills, last round {lastPoints}, {torn} caught between two files of a round");
    }
}
