/*
 * Checks the yo-yo pictures used as the window icon and the --write-icon option that saves one as
 * a PNG. The pixel test samples alpha at a few points for each size in WindowIcon.Sizes. The file
 * tests go through DesktopWiring.WriteIcon, compare the bytes on disk with a fresh encoding of the
 * Default model, and work in temporary folders that they delete.
 */
namespace YoyoBounce.Tests.Desktop;

using YoyoBounce.Engine.Hosts;
using YoyoBounce.Content;
using YoyoBounce.Content.Art;
using YoyoBounce.Scenes;
public class IconTests
{
    public static TheoryData<int> Sizes()
    {
        var d = new TheoryData<int>();
        // Taken from WindowIcon.Sizes, so a size added there is tested without a change here.
        foreach (int s in WindowIcon.Sizes) d.Add(s);
        return d;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_icon_size_shows_the_yoyo_on_a_clear_ground(int size)
    {
        byte[] px = DesktopWiring.IconPixels("Bubblegum", size);
        Assert.Equal(size * size * 4, px.Length);
        // Four bytes a pixel, row by row, with alpha last. At size 32 the centre (16, 16) is byte
        // (16 * 32 + 16) * 4 + 3 = 2115.
        byte Alpha(int x, int y) => px[(y * size + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(size - 1, size - 1));
        Assert.Equal(255, Alpha(size / 2, size / 2));
        Assert.Equal(255, Alpha(size / 4 + size / 16, size / 2)); // the disc, not only the hub
        Assert.NotEqual(DesktopWiring.IconPixels("Default", size), px); // the equipped yo-yo, not one fixed picture
    }

    [Fact]
    public void Write_icon_writes_the_Default_yoyo_as_a_PNG_and_wants_a_path()
    {
        // The folder does not exist yet, so a pass also shows that writing the icon creates it.
        string path = Path.Combine(Path.GetTempPath(), "yb-icon-" + Guid.NewGuid().ToString("N"), "yoyo-bounce.png");
        var (o, exit) = Program.Parse(new[] { "--write-icon", path }, TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, exit);
        Assert.Equal(0, DesktopWiring.WriteIcon(o.WriteIconPath));
        Assert.Equal(PngWriter.Encode(YoyoPictures.Model("Default", 256)), File.ReadAllBytes(path));
        Directory.Delete(Path.GetDirectoryName(path)!, true);

        // An option standing where the path belongs is not taken as a path: no options come back,
        // the exit code is 2 and the message names --write-icon.
        var err = new StringWriter();
        (o, exit) = Program.Parse(new[] { "--write-icon", "--headless" }, TextWriter.Null, err);
        Assert.Null(o);
        Assert.Equal(2, exit);
        Assert.Contains("--write-icon", err.ToString());
    }

    [Fact]
    public void Write_icon_replaces_a_link_at_its_name_and_leaves_what_it_pointed_at()
    {
        // On Windows the test passes without checking anything; creating symbolic links there can
        // need extra rights.
        if (OperatingSystem.IsWindows()) return;
        string dir = Path.Combine(Path.GetTempPath(), "yb-icon-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string outside = Path.Combine(dir, "someone-elses.txt");
            File.WriteAllText(outside, "keep me");
            string icon = Path.Combine(dir, "yoyo-bounce.png");
            File.CreateSymbolicLink(icon, outside);

            Assert.Equal(0, DesktopWiring.WriteIcon(icon));

            Assert.Equal("keep me", File.ReadAllText(outside));
            // A null LinkTarget means that the name now holds an ordinary file and no longer the
            // link.
            Assert.Null(new FileInfo(icon).LinkTarget);
            Assert.Equal(PngWriter.Encode(YoyoPictures.Model("Default", 256)), File.ReadAllBytes(icon));
            Assert.Equal(1, DesktopWiring.WriteIcon(dir)); // a folder at the name is refused, not replaced
            Assert.True(Directory.Exists(dir));
        }
        finally { Directory.Delete(dir, true); }
    }
}
