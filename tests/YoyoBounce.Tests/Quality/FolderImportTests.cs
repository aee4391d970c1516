namespace YoyoBounce.Tests.Quality;

/// <summary>
/// The game's folders depend on each other without a cycle, and the README's layout section lists what each one
/// uses. After a change of imports, YB_WRITE_FOLDER_IMPORTS=1 dotnet test --filter FolderImportTests writes the
/// new list into the README.
/// </summary>
public class FolderImportTests
{
    const string ListStart = "<!-- folder imports: written by FolderImportTests -->";
    const string ListEnd = "<!-- end of folder imports -->";

    static readonly Lazy<FolderImports> game = new(() => FolderImports.Scan(FolderImports.GameSources(GameFolder())));

    static string GameFolder() => FolderImports.GameFolder() ?? throw new InvalidOperationException("the game's sources (src/YoyoBounce) are not beside the tests");

    [Fact]
    public void No_folders_of_the_game_use_each_other_round_a_cycle()
    {
        Assert.Contains("Round", game.Value.Folders); // the scan found the game
        var cycle = game.Value.FindCycle();
        Assert.True(cycle == null, cycle == null ? "" : "the folders use each other round a cycle: " + game.Value.Explain(cycle));
    }

    [Fact]
    public void The_readme_lists_the_folder_imports_as_they_are()
    {
        string readme = Path.Combine(GameFolder(), "..", "..", "README.md");
        string text = File.ReadAllText(readme);
        int start = text.IndexOf(ListStart, StringComparison.Ordinal), end = text.IndexOf(ListEnd, StringComparison.Ordinal);
        Assert.True(start >= 0 && end > start, "README.md has no list of folder imports between " + ListStart + " and " + ListEnd);
        string block = "```\n" + game.Value.Listing() + "```\n";
        string listed = text[(start + ListStart.Length)..end].Trim('\n') + "\n";
        if (listed != block && Environment.GetEnvironmentVariable("YB_WRITE_FOLDER_IMPORTS") == "1")
        {
            File.WriteAllText(readme, text[..(start + ListStart.Length)] + "\n" + block + text[end..]);
            return;
        }
        Assert.True(listed == block, "README.md's folder imports are out of date; they are now:\n" + block);
    }

    /// <summary>Each way a file can reach another folder is seen: (the folder of the file, its text, the folder it
    /// must be found to use, or null for none).</summary>
    public static TheoryData<string, string, string> Ways => new()
    {
        { "Round", "using YoyoBounce.Audio;\nclass A { }", "Audio" },
        { "Round", "using static YoyoBounce.Audio.AudioManager;\nclass A { }", "Audio" },
        { "Round", "using Mgr = YoyoBounce.Audio.AudioManager;\nclass A { }", "Audio" },
        { "Round", "class A { void F() => YoyoBounce.Audio.AudioManager.Play(); }", "Audio" },
        { "Round", "class A { void F() => global::YoyoBounce.Audio.AudioManager.Play(); }", "Audio" },
        { "Round", "class A { void F() => Audio.AudioManager.Play(); }", "Audio" },
        { "Round", "class A { void F() => Content.Art.Raster.Make(); }", "Content.Art" },
        { "Round", "class A { string s = $\"{Audio.AudioManager.Name}\"; }", "Audio" },
        // inside Content, Art is Content.Art and its types need no using
        { "Content.Audio", "class A { void F() => Art.Raster.Make(); }", "Content.Art" },
        { "Content.Art", "class A { void F() => Sprites.Make(); }", "Content" },
        // and Audio there is Content.Audio, not the game's Audio folder
        { "Content.Art", "class A { void F() => Audio.Synth.Make(); }", "Content.Audio" },
        // words in comments and strings, a member that shares a folder's name, and the engine's namespaces are no use of a folder
        { "Round", "// using YoyoBounce.Audio;\n/* Audio.AudioManager */ class A { string s = \"Audio.AudioManager\"; char c = '\"'; }", null },
        { "Round", "class A { string s = @\"a \"\" Audio.AudioManager\"; }", null },
        { "Round", "class A { object Audio; void F() => Audio.Equals(null); }", null },
        { "Round", "using YoyoBounce.Engine.Audio;\nclass A { }", null },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Every_way_of_naming_another_folder_counts_as_using_it(string folder, string code, string expected)
    {
        var sources = new List<(string, string)>
        {
            ("Round/A.cs", "namespace YoyoBounce.Round;\n"),
            ("Audio/AudioManager.cs", "namespace YoyoBounce.Audio;\npublic class AudioManager { }"),
            ("Content/Sprites.cs", "namespace YoyoBounce.Content;\npublic static class Sprites { }"),
            ("Content/Art/Raster.cs", "namespace YoyoBounce.Content.Art;\npublic class Raster { }"),
            ("Content/Audio/Synth.cs", "namespace YoyoBounce.Content.Audio;\npublic class Synth { }"),
        };
        sources.Add((folder + "/B.cs", "namespace YoyoBounce." + folder + ";\n" + code));
        var found = FolderImports.Scan(sources).uses[folder].Keys;
        if (expected == null) Assert.Empty(found);
        else Assert.Equal(new[] { expected }, found);
    }

    /// <summary>A cycle is found however many folders it goes round, and a chain that comes back to none is none.</summary>
    [Theory]
    [InlineData("A>B B>A", "A -> B -> A")]
    [InlineData("A>B B>C C>A", "A -> B -> C -> A")]
    [InlineData("A>B B>C C>D D>B", "B -> C -> D -> B")]
    [InlineData("A>B A>C B>D C>D", null)]
    [InlineData("A>B B>C", null)]
    public void A_cycle_of_any_length_is_found(string edges, string cycle)
    {
        var files = new Dictionary<string, List<string>>();
        foreach (string edge in edges.Split(' '))
        {
            var (from, to) = (edge[0].ToString(), edge[2].ToString());
            if (!files.ContainsKey(from)) files[from] = new();
            if (!files.ContainsKey(to)) files[to] = new();
            files[from].Add(to);
        }
        var sources = files.Select(f => (f.Key + "/T.cs", "namespace YoyoBounce." + f.Key + ";\n"
            + string.Concat(f.Value.Select(t => "using YoyoBounce." + t + ";\n")) + "class T" + f.Key + " { }"));
        var found = FolderImports.Scan(sources).FindCycle();
        Assert.Equal(cycle, found == null ? null : string.Join(" -> ", found));
    }
}
