using System.Diagnostics;

namespace YoyoBounce.Bench;

/// <summary>
/// The game as players get it: published once per benchmark run with the README's command for this system
/// (dotnet publish src/YoyoBounce -p:PublishProfile=RID; native code where the profile makes it), into a
/// temporary folder that is removed when the benchmarks end.
/// </summary>
public static class PublishedGame
{
    static readonly Lazy<string> path = new(Publish);

    /// <summary>The published program, or null when it could not be made (see <see cref="Problem"/>).</summary>
    public static string Path => path.Value;

    /// <summary>Why there is none.</summary>
    public static string Problem { get; private set; } = "";

    /// <summary>What was published, for the report.</summary>
    public static string Kind { get; private set; } = "";

    static string folder;

    static string Publish()
    {
        string project = null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && project == null; d = d.Parent)
        {
            string candidate = System.IO.Path.Combine(d.FullName, "src", "YoyoBounce", "YoyoBounce.csproj");
            if (File.Exists(candidate)) project = candidate;
        }
        if (project == null) { Problem = "the game's project is not above the benchmarks"; return null; }
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        string profile = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(project)!, "Properties", "PublishProfiles", rid + ".pubxml");
        if (!File.Exists(profile)) { Problem = "no publish profile for " + rid; return null; }
        folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "yb-publish-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", project, "-p:PublishProfile=" + rid, "-p:PublishDir=" + folder + "/", "--nologo", "-v", "q" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string exe = System.IO.Path.Combine(folder, OperatingSystem.IsWindows() ? "YoyoBounce.exe" : "YoyoBounce");
        if (p.ExitCode != 0 || !File.Exists(exe))
        {
            Problem = "dotnet publish failed: " + (output + err.Result).Trim().Split('\n').LastOrDefault();
            return null;
        }
        bool native = !File.Exists(System.IO.Path.Combine(folder, "YoyoBounce.dll")) && Directory.GetFiles(folder).Any(f => System.IO.Path.GetFileName(f).Contains("raylib", StringComparison.Ordinal));
        Kind = native ? "native code, " + rid : "trimmed single file, ReadyToRun, " + rid;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        };
        return exe;
    }
}
