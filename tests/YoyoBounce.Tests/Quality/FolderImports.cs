using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;

namespace YoyoBounce.Tests.Quality;

/// <summary>
/// Which of the game's folders uses which, read from the sources. A folder is a namespace under YoyoBounce that
/// holds game files (Round, Content, Content.Art, ...); the game's root files (the run object, the options, the
/// keys and scene names) are the root, not a folder. Folder Y uses folder X when a file of Y has a using directive
/// for X (plain, static or an alias), names anything of X fully qualified (YoyoBounce.X.T) or partly qualified as
/// the compiler would resolve it from Y (X.T, Art.T inside Content), or, X being a namespace Y sits in, names one
/// of X's types bare. Comments and the text of strings do not count.
/// </summary>
public sealed class FolderImports
{
    const string Root = "YoyoBounce";

    /// <summary>For each folder, the folders it uses, each with the first file (path as given) that shows it.</summary>
    public readonly SortedDictionary<string, SortedDictionary<string, string>> uses = new(StringComparer.Ordinal);
    /// <summary>The folders the root files use.</summary>
    public readonly SortedDictionary<string, string> rootUses = new(StringComparer.Ordinal);

    public IEnumerable<string> Folders => uses.Keys;

    static readonly Regex Declared = new(@"\b(?:class|struct|interface|enum|record)\s+(?:class\s+|struct\s+)?@?([A-Za-z_]\w*)|\bdelegate\s+[\w<>\[\],.?\s]+?\s+@?([A-Za-z_]\w*)\s*[<(]", RegexOptions.Compiled);
    static readonly Regex NamespaceLine = new(@"\bnamespace\s+([\w.]+)", RegexOptions.Compiled);
    static readonly Regex UsingDirective = new(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:@?\w+\s*=\s*)?([\w.]+)\s*;", RegexOptions.Compiled | RegexOptions.Multiline);
    static readonly Regex Chain = new(@"(?<![\w.@])@?[A-Za-z_]\w*(?:\s*\.\s*@?[A-Za-z_]\w*)+", RegexOptions.Compiled);
    static readonly Regex Word = new(@"(?<![\w.@])@?([A-Za-z_]\w*)", RegexOptions.Compiled);

    /// <summary>Scans the files of the game (path, text).</summary>
    public static FolderImports Scan(IEnumerable<(string path, string text)> sources)
    {
        var files = sources.Select(s => (s.path, code: CodeOnly(s.text))).Select(f => (f.path, f.code, ns: NamespaceOf(f.code))).ToList();
        var imports = new FolderImports();
        // the folders and their types
        var types = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var (_, code, ns) in files)
        {
            if (ns == null || !ns.StartsWith(Root + ".", StringComparison.Ordinal)) continue;
            string folder = ns[(Root.Length + 1)..];
            if (!types.TryGetValue(folder, out var set)) types[folder] = set = new HashSet<string>(StringComparer.Ordinal);
            foreach (Match m in Declared.Matches(code)) set.Add(m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value);
        }
        foreach (string folder in types.Keys) imports.uses[folder] = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // every namespace that exists on the way to a folder (Content for Content.Art)
        var namespaces = new HashSet<string>(StringComparer.Ordinal);
        foreach (string folder in types.Keys)
        {
            var parts = folder.Split('.');
            for (int i = 1; i <= parts.Length; i++) namespaces.Add(string.Join('.', parts[..i]));
        }

        foreach (var (path, code, ns) in files)
        {
            if (ns == null || (ns != Root && !ns.StartsWith(Root + ".", StringComparison.Ordinal))) continue;
            string me = ns == Root ? null : ns[(Root.Length + 1)..];
            var found = me == null ? imports.rootUses : imports.uses[me];
            void Uses(string folder)
            {
                if (folder != null && folder != me) found.TryAdd(folder, path);
            }
            // where a name is looked up from, innermost first: Content.Art, Content, then the root ("")
            var from = new List<string>();
            if (me != null)
            {
                var parts = me.Split('.');
                for (int i = parts.Length; i >= 1; i--) from.Add(string.Join('.', parts[..i]));
            }
            from.Add("");

            foreach (Match m in UsingDirective.Matches(code)) Uses(FolderOfPath(m.Groups[1].Value.Split('.'), from, namespaces, types, typeAfter: false));
            foreach (Match m in Chain.Matches(code))
            {
                var segments = Regex.Replace(m.Value, @"[\s@]", "").Split('.');
                Uses(FolderOfPath(segments, from, namespaces, types, typeAfter: true));
            }
            // the types of the namespaces a folder sits in are in reach without a using
            var outer = from.Skip(1).Where(types.ContainsKey).ToList();
            if (outer.Count > 0)
                foreach (Match m in Word.Matches(code))
                    foreach (string o in outer)
                        if (types[o].Contains(m.Groups[1].Value)) Uses(o);
        }
        return imports;
    }

    /// <summary>The folder a dotted name lands in, looked up as the compiler would from the namespaces in
    /// <paramref name="from"/>; with <paramref name="typeAfter"/> the name must go on with one of that folder's types
    /// (X.T), else it may end at the folder (a using directive). Null when it is none of the game's folders.</summary>
    static string FolderOfPath(string[] segments, List<string> from, HashSet<string> namespaces, Dictionary<string, HashSet<string>> types, bool typeAfter)
    {
        if (segments[0] == "global") segments = segments[1..];
        if (segments.Length > 1 && segments[0] == Root) return Longest(segments[1..], "", namespaces, types, typeAfter);
        foreach (string start in from)
        {
            string first = start.Length == 0 ? segments[0] : start + "." + segments[0];
            // the first namespace that has it is where the compiler settles, whatever follows
            if (namespaces.Contains(first)) return Longest(segments, start, namespaces, types, typeAfter);
        }
        return null;
    }

    static string Longest(string[] segments, string start, HashSet<string> namespaces, Dictionary<string, HashSet<string>> types, bool typeAfter)
    {
        for (int k = segments.Length; k >= 1; k--)
        {
            string ns = string.Join('.', segments[..k]);
            if (start.Length > 0) ns = start + "." + ns;
            if (!types.TryGetValue(ns, out var declared)) continue;
            if (k < segments.Length && declared.Contains(segments[k])) return ns;
            if (k == segments.Length && !typeAfter) return ns;
        }
        return null;
    }

    /// <summary>A cycle of folders each using the next (the first one again at the end), or null when there is none.</summary>
    public List<string> FindCycle()
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 on the path, 2 done
        var path = new List<string>();
        List<string> Visit(string f)
        {
            state[f] = 1;
            path.Add(f);
            foreach (string next in uses[f].Keys)
            {
                if (!uses.ContainsKey(next)) continue;
                if (state.GetValueOrDefault(next) == 1) return path.Skip(path.IndexOf(next)).Append(next).ToList();
                if (state.GetValueOrDefault(next) == 0 && Visit(next) is { } cycle) return cycle;
            }
            path.RemoveAt(path.Count - 1);
            state[f] = 2;
            return null;
        }
        foreach (string f in uses.Keys)
            if (state.GetValueOrDefault(f) == 0 && Visit(f) is { } cycle) return cycle;
        return null;
    }

    /// <summary>The cycle with the file that shows each step, one step a line.</summary>
    public string Explain(List<string> cycle)
    {
        var sb = new StringBuilder(string.Join(" -> ", cycle));
        for (int i = 0; i + 1 < cycle.Count; i++) sb.Append("\n  ").Append(cycle[i]).Append(" uses ").Append(cycle[i + 1]).Append(" in ").Append(uses[cycle[i]][cycle[i + 1]]);
        return sb.ToString();
    }

    /// <summary>The list the README's layout section shows: a line for each folder with the folders it uses, and
    /// one for the root files.</summary>
    public string Listing()
    {
        int width = Math.Max(uses.Keys.Max(k => k.Length), RootLabel.Length) + 2;
        var sb = new StringBuilder();
        foreach (var (folder, to) in uses) sb.Append(Line(folder, to.Keys, width));
        sb.Append(Line(RootLabel, rootUses.Keys, width));
        return sb.ToString();
    }

    const string RootLabel = "(root files)";

    static string Line(string name, IEnumerable<string> to, int width)
    {
        string list = string.Join(", ", to);
        return (name.PadRight(width) + (list.Length == 0 ? "-" : list)).TrimEnd() + "\n";
    }

    static string NamespaceOf(string code)
    {
        var m = NamespaceLine.Match(code);
        return m.Success ? m.Groups[1].Value : null;
    }

    /// <summary>The code with comments and the text of strings and characters blanked (the holes of interpolated
    /// strings stay, they are code).</summary>
    public static string CodeOnly(string text)
    {
        var sb = new StringBuilder(text.Length);
        int i = 0;
        Code(text, ref i, sb, inHole: false);
        return sb.ToString();
    }

    static void Code(string t, ref int i, StringBuilder sb, bool inHole)
    {
        int depth = 0;
        while (i < t.Length)
        {
            char c = t[i];
            if (c == '/' && At(t, i + 1) == '/')
            {
                while (i < t.Length && t[i] != '\n') i++;
                continue;
            }
            if (c == '/' && At(t, i + 1) == '*')
            {
                int end = t.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? t.Length : end + 2;
                sb.Append(' ');
                continue;
            }
            if (c == '\'')
            {
                i++;
                while (i < t.Length && t[i] != '\'') i += t[i] == '\\' ? 2 : 1;
                i++;
                sb.Append("' '");
                continue;
            }
            if (c == '"' || ((c == '$' || c == '@') && (At(t, i + 1) == '"' || ((At(t, i + 1) == '$' || At(t, i + 1) == '@') && At(t, i + 2) == '"'))))
            {
                String(t, ref i, sb);
                continue;
            }
            if (inHole)
            {
                if (c == '{') depth++;
                else if (c == '}' && depth-- == 0) { i++; return; }
            }
            sb.Append(c);
            i++;
        }
    }

    static void String(string t, ref int i, StringBuilder sb)
    {
        bool interpolated = false, verbatim = false;
        while (t[i] != '"')
        {
            if (t[i] == '$') interpolated = true;
            if (t[i] == '@') verbatim = true;
            i++;
        }
        int quotes = 0;
        while (At(t, i + quotes) == '"') quotes++;
        sb.Append("\"\"");
        if (quotes >= 3)
        {
            // a raw string: up to the same run of quotes
            int end = t.IndexOf(new string('"', quotes), i + quotes, StringComparison.Ordinal);
            i = end < 0 ? t.Length : end + quotes;
            return;
        }
        i++;
        while (i < t.Length)
        {
            char c = t[i];
            if (c == '"')
            {
                if (verbatim && At(t, i + 1) == '"') { i += 2; continue; }
                i++;
                return;
            }
            if (!verbatim && c == '\\') { i += 2; continue; }
            if (interpolated && c == '{')
            {
                if (At(t, i + 1) == '{') { i += 2; continue; }
                i++;
                sb.Append(' ');
                Code(t, ref i, sb, inHole: true);
                sb.Append(' ');
                continue;
            }
            i++;
        }
    }

    static char At(string t, int i) => i < t.Length ? t[i] : '\0';

    /// <summary>The game's source folder (src/YoyoBounce) of this checkout.</summary>
    public static string GameFolder([CallerFilePath] string source = "")
    {
        foreach (string start in new[] { Path.GetDirectoryName(source) ?? "", AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                string game = Path.Combine(dir.FullName, "src", "YoyoBounce");
                if (File.Exists(Path.Combine(game, "YoyoBounce.csproj"))) return game;
            }
        return null;
    }

    /// <summary>The game's own source files (not what the build writes), with their paths from the game's folder.</summary>
    public static IEnumerable<(string path, string text)> GameSources(string gameFolder) =>
        Directory.EnumerateFiles(gameFolder, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(gameFolder, f).Replace('\\', '/'))
            .Where(p => !p.StartsWith("bin/", StringComparison.Ordinal) && !p.StartsWith("obj/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(p => (p, File.ReadAllText(Path.Combine(gameFolder, p))));
}
