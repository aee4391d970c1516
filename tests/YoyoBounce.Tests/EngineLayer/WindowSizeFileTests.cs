namespace YoyoBounce.Tests.EngineLayer;

using YoyoBounce.Engine.Hosts;

/// <summary>The remembered window size is read from window.json exactly when it is a size file the game wrote.</summary>
public class WindowSizeFileTests
{
    [Theory]
    [InlineData("{\"width\": 720, \"height\": 1280}", 720, 1280)]
    [InlineData("{\"height\":1280,\"width\":720}", 720, 1280)]
    [InlineData(" {\n \"width\" : 720 ,\n \"height\" : 1280 }\n", 720, 1280)]
    [InlineData("{\"width\": 720, \"title\": {\"a\": [1, 2]}, \"height\": 1280}", 720, 1280)] // other members passed over
    [InlineData("{\"width\": 100, \"width\": 720, \"height\": 1280}", 720, 1280)]             // the later one wins
    [InlineData("{\"width\": 720}", 540, 960)]                        // a size missing
    [InlineData("{\"width\": \"720\", \"height\": 1280}", 540, 960)]  // not a number
    [InlineData("{\"width\": 720.5, \"height\": 1280}", 540, 960)]    // not a whole number
    [InlineData("{\"width\": 720, \"height\": 1280} x", 540, 960)]    // something after the object
    [InlineData("{\"width\": 720, \"height\": 1280}{}", 540, 960)]
    [InlineData("[720, 1280]", 540, 960)]
    [InlineData("{\"width\": 720, \"height\": ", 540, 960)]           // cut short
    [InlineData("", 540, 960)]
    [InlineData("{\"width\": 0720, \"height\": 1280}", 540, 960)]   // not JSON
    [InlineData("{\"width\": -720, \"height\": 1280}", 540, 960)]
    [InlineData("{\"width\": 1e3, \"height\": 1280}", 540, 960)]
    [InlineData("{\"width\":720,\"height\":1280,}", 540, 960)]      // a trailing comma
    [InlineData("{\"width\": 100, \"height\": 1280}", 540, 960)]      // under the smallest window
    [InlineData("{\"width\": 720, \"height\": 99999}", 540, 960)]     // larger than any monitor
    [InlineData("{\"width\": 99999999999, \"height\": 1280}", 540, 960)]
    public void A_stored_size_is_used_only_when_it_is_one(string file, int width, int height)
    {
        string folder = Directory.CreateTempSubdirectory("yb-window-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, WindowSize.FileName), file);
            Assert.Equal((width, height), WindowSize.RememberedIn(folder));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void No_file_gives_the_default_and_a_size_over_the_monitor_is_not_used()
    {
        string folder = Directory.CreateTempSubdirectory("yb-window-").FullName;
        try
        {
            Assert.Equal((540, 960), WindowSize.RememberedIn(folder));
            File.WriteAllText(Path.Combine(folder, WindowSize.FileName), "{\"width\": 1500, \"height\": 1280}");
            Assert.Equal((1500, 1280), WindowSize.RememberedIn(folder));
            Assert.Equal((540, 960), WindowSize.RememberedIn(folder, 1280, 1024));
        }
        finally { Directory.Delete(folder, true); }
    }
}
