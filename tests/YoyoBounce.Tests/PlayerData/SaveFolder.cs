namespace YoyoBounce.Tests.PlayerData;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Storage;
using YoyoBounce.PlayerData;

/// <summary>
/// A fresh temporary data folder for one test: the run is given it as its data folder, with its debug log
/// kept in memory, and everything is removed again afterwards.
/// </summary>
public sealed class SaveFolder : IDisposable
{
    public readonly string Path;

    public SaveFolder()
    {
        Path = Directory.CreateTempSubdirectory("yoyo-saves-").FullName;
        EngineInstance.Current.UseStorage(Path, logInMemory: true);
    }

    /// <summary>Full path of a save file, given its name with the leading "/" ("/pts.dat").</summary>
    public string File(string name) => DataFolder.Path + name;

    public IReadOnlyList<string> Log => GameLog.Lines;

    public IEnumerable<string> Files => Directory.EnumerateFiles(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal);

    /// <summary>A DataHandler as the first frame leaves it: empty catalogue, the list file's path set.</summary>
    public DataHandler NewHandler() => new() { yoyoSavePath = DataFolder.Path + "/yoyos.dat" };

    public void Dispose()
    {
        Prefs.Close();
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
