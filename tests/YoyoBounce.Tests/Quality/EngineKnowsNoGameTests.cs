using System.Reflection;
using System.Text.RegularExpressions;

namespace YoyoBounce.Tests.Quality;

using YoyoBounce.Engine.Core;

/// <summary>
/// The engine is a game-agnostic layer: its source (code, comments and folder notes) never speaks of the
/// game's rounds, yo-yos or scenes, and it takes the game's rules through the policy a run hands it, not
/// through static delegates anyone can overwrite.
/// </summary>
public class EngineKnowsNoGameTests
{
    static string EngineSource()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "YoyoBounce.slnx"))) return Path.Combine(d.FullName, "src", "YoyoBounce.Engine");
        throw new DirectoryNotFoundException("the source tree is not above " + AppContext.BaseDirectory);
    }

    // the product's own name is the engine's project name too, and stays
    static readonly Regex ProductName = new(@"YoyoBounce|yoyobounce|Yoyo Bounce|yoyo-bounce", RegexOptions.IgnoreCase);

    static readonly (string what, Regex pattern)[] GameWords =
    {
        ("a round", new Regex(@"(?<![\w.])rounds?(?![\w])", RegexOptions.IgnoreCase)), // not Math.Round, rounded, rounding
        ("a yo-yo", new Regex(@"yo-?yo", RegexOptions.IgnoreCase)),
        ("a scene of the game", new Regex("\"(Menu|AgeVeri|Game|End|Store)\"|menu scene", RegexOptions.None)),
    };

    /// <summary>Every line of the engine's sources that names one of the game's things, as "file:line: what".</summary>
    internal static List<string> GameWordsIn(string root)
    {
        var found = new List<string>();
        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(root, file);
            if (rel.StartsWith("bin" + Path.DirectorySeparatorChar) || rel.StartsWith("obj" + Path.DirectorySeparatorChar)) continue;
            if (!(file.EndsWith(".cs") || file.EndsWith(".md") || file.EndsWith(".csproj"))) continue;
            string[] lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                string line = ProductName.Replace(lines[i], "");
                foreach (var (what, pattern) in GameWords)
                    if (pattern.IsMatch(line)) found.Add($"{rel}:{i + 1}: {what}: {lines[i].Trim()}");
            }
        }
        return found;
    }

    [Fact]
    public void The_engine_source_never_names_a_round_a_yo_yo_or_a_scene_of_the_game()
    {
        var found = GameWordsIn(EngineSource());
        Assert.True(found.Count == 0, "the engine speaks of the game:\n" + string.Join("\n", found));
    }

    [Theory]
    [InlineData("// in a round every key taps", true)]
    [InlineData("/// <summary>The Rounds counter.</summary>", true)]
    [InlineData("// the yo-yo's string", true)]
    [InlineData("var s = \"Store\";", true)]
    [InlineData("LoadScene(\"Game\");", true)]
    [InlineData("// back to the menu scene", true)]
    [InlineData("float r = MathF.Round(x); // rounded corners, rounding, around", false)]
    [InlineData("namespace YoyoBounce.Engine.Core; // yoyobounce: Yoyo Bounce", false)]
    [InlineData("// the game's store of preferences", false)]
    public void The_scan_tells_the_game_s_words_from_the_engine_s_own(string line, bool flagged)
    {
        string dir = Path.Combine(Path.GetTempPath(), "yb-engine-scan-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "Sample.cs"), line + "\n");
            Assert.Equal(flagged, GameWordsIn(dir).Count > 0);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void The_engine_has_no_public_static_delegate_for_the_game_to_overwrite()
    {
        var fields = typeof(SceneRuntime).Assembly.GetTypes()
            .Where(t => t.IsVisible) // what the game can reach
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(f => !f.IsInitOnly && !f.IsLiteral && typeof(Delegate).IsAssignableFrom(f.FieldType))
            .Select(f => f.DeclaringType!.Name + "." + f.Name)
            .ToList();
        Assert.True(fields.Count == 0, "policies the game should hand its run's GamePolicy instead: " + string.Join(", ", fields));
    }
}
