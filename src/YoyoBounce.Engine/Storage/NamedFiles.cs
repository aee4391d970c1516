namespace YoyoBounce.Engine.Storage;

/// <summary>
/// Files the player names on the command line (a font, an input script, a recording, screenshots): only plain
/// files are read or written. A FIFO would block start-up, a device or a folder cannot hold what is written,
/// and a link where a new file is made is replaced, never written through. Links to a file that is read are
/// followed (fonts often are links), but what they lead to must be a plain file too.
/// </summary>
public static class NamedFiles
{
    /// <summary>What a link at <paramref name="path"/> finally leads to (the path itself when it is no link);
    /// the kind found there.</summary>
    public static EntryKind Target(string path, out string target)
    {
        target = path;
        EntryKind kind = PosixFiles.KindOf(path);
        if (kind != EntryKind.Link) return kind;
        try
        {
            var final = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true);
            if (final == null) return EntryKind.Missing;
            target = final.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return EntryKind.Missing; // a loop of links, or one that cannot be read
        }
        kind = PosixFiles.KindOf(target);
        return kind == EntryKind.Link ? EntryKind.Missing : kind;
    }

    /// <summary>What is wrong with reading <paramref name="path"/> (quoted in the answer), or null when it is a plain file.</summary>
    public static string? ReadProblem(string path) => Target(path, out _) switch
    {
        EntryKind.Regular => null,
        EntryKind.Directory => "\"" + path + "\" is a folder, not a file",
        EntryKind.Other => "\"" + path + "\" is not a plain file (a FIFO, a device or a socket)",
        _ => "no file at \"" + path + "\"",
    };

    /// <summary>Reads the whole plain file at <paramref name="path"/> (through links), at most <paramref name="maxBytes"/>;
    /// never opens a FIFO or a device, so it never blocks.</summary>
    public static ReadResult Read(string path, int maxBytes, out byte[]? data)
    {
        data = null;
        EntryKind kind = Target(path, out string target);
        if (kind == EntryKind.Missing) return ReadResult.Missing;
        if (kind != EntryKind.Regular) return ReadResult.NotAFile;
        return SafeFile.TryRead(target, maxBytes, out data);
    }

    /// <summary>
    /// What is wrong with making a new file at <paramref name="path"/> (quoted in the answer), or null when it
    /// can be: a folder, a FIFO or a device there, a folder that is missing or cannot be written in (tried with
    /// a small file of our own that is removed again; what is at the path itself is not touched).
    /// </summary>
    public static string? WriteProblem(string path, bool folderMayBeMade = false)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "\"" + path + "\" is not a usable file path";
        }
        switch (PosixFiles.KindOf(full))
        {
            case EntryKind.Directory: return "\"" + path + "\" is a folder, not a file";
            case EntryKind.Other: return "\"" + path + "\" is not a plain file (a FIFO, a device or a socket)";
        }
        string? folder = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(folder)) return "\"" + path + "\" is not a usable file path";
        EntryKind folderKind = Target(folder, out _);
        if (folderKind == EntryKind.Missing) return folderMayBeMade ? null : "no folder \"" + folder + "\"";
        if (folderKind != EntryKind.Directory) return "\"" + folder + "\" is not a folder";
        string probe = Path.Combine(folder, "." + Path.GetFileName(full) + ".probe-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var h = File.OpenHandle(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                RandomAccess.Write(h, new byte[64], 0); // a folder that takes a name but no bytes (a full disk) fails here
            return null;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return "cannot write \"" + path + "\": the folder \"" + folder + "\" takes no new files";
        }
        catch (UnauthorizedAccessException)
        {
            return "cannot write \"" + path + "\": not allowed to write in the folder \"" + folder + "\"";
        }
        catch (IOException e)
        {
            // the system's words ("No space left on device"), without the name of the trial file
            string why = e.Message.Replace(" : '" + probe + "'", "", StringComparison.Ordinal).Replace(probe, full, StringComparison.Ordinal);
            return "cannot write \"" + path + "\" (" + why + ")";
        }
        finally
        {
            try { if (PosixFiles.KindOf(probe) == EntryKind.Regular) File.Delete(probe); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
