using System.Diagnostics;

namespace YoyoBounce.Tests.EngineLayer;

using YoyoBounce.Engine.Hosts;
using YoyoBounce.Engine.Storage;

/// <summary>
/// The start-up record is read and written by the runtime itself, not by the game's own safe reads and writes: it
/// is used only where its place in the data folder is empty or holds a plain file of a size a record can have.
/// (That the game starts and plays with a damaged record, and makes a good one again, is checked with whole
/// processes in the hostile-folder benchmark.)
/// </summary>
public sealed class StartupProfileTests : IDisposable
{
    readonly string dir = GameProcess.NewFolder("startup-profile");

    public void Dispose() => GameProcess.Remove(dir);

    public static TheoryData<string, bool, string> Places => new()
    {
        // what sits where the record goes, whether it is used, what is there afterwards
        { "nothing", true, "nothing" },
        { "a record", true, "the same file" },
        { "an empty file", true, "the same file" },
        { "a file of a record's largest size", true, "the same file" },
        { "a file larger than any record", true, "nothing" },
        { "a link to a file elsewhere", false, "the link, its file untouched" },
        { "a link to nothing", false, "the link, its file untouched" },
        { "a folder", false, "the folder" },
        { "a FIFO", false, "the FIFO" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_record_is_used_only_where_a_plain_file_of_its_size_can_be(string there, bool used, string after)
    {
        string path = Path.Combine(dir, StartupProfile.FileName);
        string elsewhere = Path.Combine(dir, "elsewhere.dat");
        byte[] record = new byte[24_000];
        new Random(5).NextBytes(record);
        byte[] kept = null;
        switch (there)
        {
            case "a record": File.WriteAllBytes(path, kept = record); break;
            case "an empty file": File.WriteAllBytes(path, kept = Array.Empty<byte>()); break;
            case "a file of a record's largest size": File.WriteAllBytes(path, kept = new byte[StartupProfile.MaxBytes]); break;
            case "a file larger than any record": File.WriteAllBytes(path, new byte[StartupProfile.MaxBytes + 1]); break;
            case "a link to a file elsewhere":
                File.WriteAllBytes(elsewhere, record);
                File.CreateSymbolicLink(path, elsewhere);
                break;
            case "a link to nothing": File.CreateSymbolicLink(path, elsewhere); break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "a FIFO":
                using (var p = Process.Start("mkfifo", new[] { path })!) p.WaitForExit();
                break;
        }
        EntryKind kind = PosixFiles.KindOf(path);

        Assert.Equal(used, StartupProfile.Usable(path));

        switch (after)
        {
            case "nothing": Assert.Equal(EntryKind.Missing, PosixFiles.KindOf(path)); break;
            case "the same file": Assert.Equal(kept, File.ReadAllBytes(path)); break;
            case "the link, its file untouched":
                Assert.Equal(EntryKind.Link, PosixFiles.KindOf(path));
                if (File.Exists(elsewhere)) Assert.Equal(record, File.ReadAllBytes(elsewhere));
                else Assert.Equal("a link to nothing", there);
                break;
            default: Assert.Equal(kind, PosixFiles.KindOf(path)); break;
        }
    }
}
