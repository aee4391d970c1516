using System.Text.Json;

namespace YoyoBounce.Bench;

/// <summary>One measured figure against its goal.</summary>
public sealed record Figure(string name, double value, string unit, string goal, bool met, string note = null);

/// <summary>The benchmark report: a table on standard output and bench-report.json in the working folder.</summary>
public static class Report
{
    public static readonly List<Figure> Figures = new();
    /// <summary>Collect figures without printing them (a child process whose parent prints).</summary>
    public static bool Quiet;

    public static void Add(string name, double value, string unit, string goal, bool met, string note = null)
    {
        var f = new Figure(name, Math.Round(value, 4), unit, goal, met, note);
        Figures.Add(f);
        if (!Quiet) Console.WriteLine($"  {name,-44} {f.value,12:0.####} {unit,-10} goal {goal,-10} {(met ? "met" : "MISSED")}{(note != null ? "  (" + note + ")" : "")}");
    }

    public static void Write(string path)
    {
        var doc = new
        {
            figures = Figures.Select(f => new { f.name, f.value, f.unit, f.goal, f.met, f.note }).ToArray(),
        };
        File.WriteAllText(path, JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true, DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        Console.WriteLine("report written to " + Path.GetFullPath(path));
    }
}
