namespace YoyoBounce.Engine.Hosts;

using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Storage;

/// <summary>
/// Writes a screenshot the way the saves are written: to a new temporary file that is then renamed into place,
/// so a link at the name is replaced, never written through, and a half-written picture is never left. Only a
/// plain file (or nothing) is replaced. A screenshot that cannot be written is one line on standard error and
/// makes the run end with exit code 2.
/// </summary>
internal static class ScreenshotFile
{
    public static bool Write(string path, ReadOnlySpan<byte> png)
    {
        string full = Path.GetFullPath(path);
        try
        {
            SafeFile.RefuseAllButPlainFile(full);
            SafeFile.WriteAtomic(full, png); // makes the folder when it is missing
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FailedOutputs.Report("--screenshot: could not write \"" + full + "\" (" + e.Message + ")");
            return false;
        }
        GameLog.Log("Screenshot " + full);
        return true;
    }
}
