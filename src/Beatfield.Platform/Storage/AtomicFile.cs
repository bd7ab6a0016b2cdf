namespace Beatfield.Platform;

/// <summary>Whole-file writes that never leave a half-written file behind.</summary>
public static class AtomicFile
{
    /// <summary>Writes a temporary file beside the target, flushed, then renamed over it. A symbolic link is
    /// written through (its target is replaced, the link stays); a path that is not a regular file (a
    /// device, a pipe, an open descriptor's link such as /dev/stdout) is written straight, since renaming over
    /// it would replace the node itself. True when a file was replaced whole, false when written straight.</summary>
    public static bool WriteAllText(string path, string text, bool durable = true) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text), durable);

    /// <summary>The same for bytes. Not <paramref name="durable"/>: the temporary file is not forced to the
    /// disk before the rename; a killed process still leaves the old file or the new one, only a machine that
    /// loses power may not. For folders thrown away when the run ends, where that wait buys nothing.</summary>
    public static bool WriteAllBytes(string path, byte[] bytes, bool durable = true)
    {
        var full = System.IO.Path.GetFullPath(path);
        switch (FileKinds.Of(full))
        {
            case FileKind.Directory:
                throw new IOException($"{full} is a folder");
            case FileKind.Regular or FileKind.Missing when LinkTarget(full) is { } target:
                WriteReplacing(target, bytes, durable);
                return true;
            default:
                WriteStraight(full, bytes);
                return false;
        }
    }

    private static void WriteReplacing(string full, byte[] bytes, bool durable)
    {
        var temp = full + ".tmp";
        try
        {
            // unbuffered: the bytes go to the file in one write, with no buffer of the stream's own
            FileStream fs;
            try
            {
                fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            }
            catch (DirectoryNotFoundException)
            {
                // the folder is made only when it is missing: every write would otherwise ask for it
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
                fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            }
            using (fs)
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: durable);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            // a full disk or a failed rename must not leave the temporary file behind
            TryDelete(temp);
            throw;
        }
    }

    // appending: a shell's "> out" has emptied the file already, and its ">> log" must keep what is there
    private static void WriteStraight(string full, byte[] bytes)
    {
        using var fs = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        fs.Write(bytes);
        fs.Flush();
    }

    /// <summary>The path to write for <paramref name="full"/>: itself, or the final target of a symbolic
    /// link; null when the text should go straight into the path as the kernel opens it.</summary>
    private static string? LinkTarget(string full)
    {
        var path = full;
        for (var hops = 0; hops < 40; hops++)
        {
            var link = new FileInfo(path).LinkTarget;
            if (link is null) return path;
            path = System.IO.Path.GetFullPath(link, System.IO.Path.GetDirectoryName(path)!);
            // an open descriptor's link (/dev/stdout -> /proc/self/fd/1) names no place for a new file
            if (path.StartsWith("/proc/", StringComparison.Ordinal)) return null;
        }
        throw new IOException($"{full}: too many levels of symbolic links");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Moves a file to a free name "file.tag-N" beside it (copying it when it cannot be moved);
    /// returns the new path, or null when it could be neither moved nor copied.</summary>
    public static string? MoveAside(string path, string tag, out string? problem)
    {
        problem = null;
        for (var n = 1; n < 10000; n++)
        {
            var target = $"{path}.{tag}-{n}";
            if (System.IO.Path.Exists(target)) continue;
            try
            {
                File.Move(path, target);
                return target;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
            }
            try
            {
                File.Copy(path, target, overwrite: false);
                return target;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                return null;
            }
        }
        problem = "no free name beside it";
        return null;
    }
}
