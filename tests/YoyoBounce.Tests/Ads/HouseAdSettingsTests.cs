/*
 * Checks how HouseAdSettings.Load combines a shipped JSON file with an optional override, and what
 * it reports when either is unusable. The tests of Load on made-up files write them into a
 * temporary folder of their own, then compare the settings and the warning that come back. Others
 * use the real paths: one loads the file shipped with the game, and two write an override and
 * install the network in a TestGame to see the result in its log or its settings. An override must
 * be written before Load or Install is called.
 */
namespace YoyoBounce.Tests.Ads;

using YoyoBounce.HouseAds;

/// <summary>The house network's settings: the shipped file, the data folder's override, and damaged files.</summary>
public class HouseAdSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives every case an empty
    /// folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "yb-adsettings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Only paths: neither file exists until a test writes it, and leaving one unwritten is how a
    /// missing file is tested.
    /// </summary>
    readonly string shipped, over;

    /// <summary>
    /// The five numbers all differ, so a value read into the wrong property shows up.
    /// </summary>
    const string Shipped = "{\"appKey\":\"shipped-key\",\"fillRate\":0.75,\"loadDelaySeconds\":4,\"retryDelaySeconds\":9,\"rewardedLengthSeconds\":12,\"interstitialCloseDelaySeconds\":3}";

    public HouseAdSettingsTests()
    {
        Directory.CreateDirectory(dir);
        shipped = Path.Combine(dir, "shipped.json");
        over = Path.Combine(dir, "override.json");
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has otherwise passed, so the folder is
        // then left behind.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_shipped_file_alone_gives_its_values_and_no_warning()
    {
        File.WriteAllText(shipped, Shipped);
        var s = HouseAdSettings.Load(shipped, over, out string warning);
        Assert.Null(warning);
        Assert.Equal("shipped-key", s.AppKey);
        Assert.Equal(0.75, s.FillRate);
        Assert.Equal(4, s.LoadDelaySeconds);
        Assert.Equal(9, s.RetryDelaySeconds);
        Assert.Equal(12, s.RewardedLengthSeconds);
        Assert.Equal(3, s.InterstitialCloseDelaySeconds);
    }

    [Fact]
    public void The_data_folder_file_overrides_only_the_keys_it_names()
    {
        File.WriteAllText(shipped, Shipped);
        // The comment, the trailing comma and the unknown "note" key must all be accepted without
        // a warning. Zero is a valid fill rate, the lowest allowed.
        File.WriteAllText(over, "{ // for testing\n \"fillRate\": 0, \"loadDelaySeconds\": 0.5, \"note\": \"anything\", }");
        var s = HouseAdSettings.Load(shipped, over, out string warning);
        Assert.Null(warning);
        Assert.Equal(0, s.FillRate);
        Assert.Equal(0.5, s.LoadDelaySeconds);
        Assert.Equal("shipped-key", s.AppKey);
        Assert.Equal(12, s.RewardedLengthSeconds);
    }

    /// <summary>
    /// Covers broken syntax, a root that is not an object, numbers out of range, wrong value types
    /// and an empty file, which counts as damaged although a missing override does not. The case
    /// with two keys pairs a valid fill rate of 0 with an excessive delay: the rate must stay 0.75,
    /// since one bad key discards the whole override.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"fillRate\": 1.5}")]
    [InlineData("{\"fillRate\": -0.1}")]
    [InlineData("{\"loadDelaySeconds\": \"3\"}")]
    [InlineData("{\"rewardedLengthSeconds\": 0}")]
    [InlineData("{\"appKey\": 12}")]
    [InlineData("{\"fillRate\": 0, \"interstitialCloseDelaySeconds\": 1e9}")]
    [InlineData("")]
    public void A_damaged_override_is_ignored_as_a_whole_with_one_warning(string text)
    {
        File.WriteAllText(shipped, Shipped);
        File.WriteAllText(over, text);
        var s = HouseAdSettings.Load(shipped, over, out string warning);
        Assert.NotNull(warning);
        Assert.Contains(over, warning);
        Assert.Equal(0.75, s.FillRate);
        Assert.Equal(3, s.InterstitialCloseDelaySeconds);
        Assert.Equal("shipped-key", s.AppKey);
    }

    /// <summary>
    /// Null leaves the shipped file unwritten. Unlike a missing override, that does bring a
    /// warning.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"fillRate\": ")]
    public void Without_a_sound_shipped_file_the_built_in_numbers_apply_with_no_app_key(string shippedText)
    {
        if (shippedText != null) File.WriteAllText(shipped, shippedText);
        var s = HouseAdSettings.Load(shipped, over, out string warning);
        Assert.NotNull(warning);
        Assert.Contains(shipped, warning);
        // A fresh instance supplies the built-in numbers, so changing a default does not break
        // this test.
        var d = new HouseAdSettings();
        Assert.Equal("", s.AppKey);
        Assert.Equal(d.FillRate, s.FillRate);
        Assert.Equal(d.LoadDelaySeconds, s.LoadDelaySeconds);
    }

    [Fact]
    public void Both_files_damaged_make_one_warning_naming_both()
    {
        File.WriteAllText(shipped, "{");
        File.WriteAllText(over, "{");
        HouseAdSettings.Load(shipped, over, out string warning);
        Assert.Contains(shipped, warning);
        Assert.Contains(over, warning);
        // The warning has to fit on one log line even when it reports two files.
        Assert.DoesNotContain("\n", warning);
    }

    [Fact]
    public void A_damaged_override_makes_a_single_warning_line_at_install()
    {
        using var g = new TestGame();
        File.WriteAllText(HouseAdSettings.OverridePath, "{oops");
        string shippedCopy = HouseAdSettings.ShippedPath;
        // Counted just before Install, so only the lines it adds are examined.
        int before = g.Log.Count;
        HouseAdNetwork.Install("normal");
        var lines = g.Log.Skip(before).ToList();
        Assert.Single(lines);
        Assert.StartsWith("Ad settings:", lines[0]);
        Assert.Contains(HouseAdSettings.OverridePath, lines[0]);
        // Problems with both files share one warning, so the single line above would also appear
        // if the shipped file were missing. This check tells the two apart.
        Assert.True(File.Exists(shippedCopy), "the game's build should copy " + HouseAdSettings.FileName + " next to the program");
    }

    [Fact]
    public void The_game_ships_a_sound_settings_file_with_an_app_key()
    {
        Assert.True(File.Exists(HouseAdSettings.ShippedPath), "the game's build should copy " + HouseAdSettings.FileName + " next to the program");
        // A null override path loads the shipped file alone.
        var s = HouseAdSettings.Load(HouseAdSettings.ShippedPath, null, out string warning);
        Assert.Null(warning);
        Assert.NotEqual("", s.AppKey);
        // The lower bound rules out 0, a rate at which no ad would ever load.
        Assert.InRange(s.FillRate, 0.0001, 1);
    }

    [Fact]
    public void An_overridden_fill_rate_and_delay_reach_the_installed_network()
    {
        using var g = new TestGame();
        File.WriteAllText(HouseAdSettings.OverridePath, "{\"fillRate\": 0, \"loadDelaySeconds\": 0.25}");
        HouseAdNetwork.Install("normal");
        var net = GameRun.Current.HouseAds;
        Assert.Equal(0, net.Settings.FillRate);
        Assert.Equal(0.25, net.Settings.LoadDelaySeconds);
        net.Initialise();
        // 120 steps are two seconds, well past the load delay of 0.25 s (15 steps), so the video
        // is missing because of the fill rate and not because loading is unfinished.
        g.Step(120);
        Assert.False(net.IsRewardedVideoReady());
    }
}
