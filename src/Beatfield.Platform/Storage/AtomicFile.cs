namespace Beatfield.Platform;

/// <summary>Whole-file writes that never leave a half-written file behind.</summary>
public static class AtomicFile
{
    /// <summary>Writes a temporary file beside the target, flushed, then renamed over it. A symbolic link is
    /// written through (its target is replaced, the link stays); a path that is not a regular file (a
    /// device, a pipe) is written straight, since renaming over it would replace the node itself.</summary>
    public static void WriteAllText(string path, string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        var full = System.IO.Path.GetFullPath(path);
        switch (FileKinds.Of(full))
        {
            case FileKind.Directory:
                throw new IOException($"{full} is a folder");
            case FileKind.Other:
                WriteStraight(full, bytes);
                return;
            case FileKind.Regular or FileKind.Missing:
                var target = LinkTarget(full);
                if (target is null)
                {
                    // a link the kernel resolves by itself (/dev/stdout and its kin): no name to rename over
                    WriteStraight(full, bytes);
                    return;
                }
                WriteReplacing(target, bytes);
                return;
        }
    }

    private static void WriteReplacing(string full, byte[] bytes)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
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

    private static void WriteStraight(string full, byte[] bytes)
    {
        using var fs = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
        fs.Write(bytes);
        fs.Flush();
    }

    /// <summary>The path to write for <paramref name="full"/>: itself, or the final target of a symbolic
    /// link; null for a link whose target is no path on disk.</summary>
    private static string? LinkTarget(string full)
    {
        if (new FileInfo(full).LinkTarget is null) return full;
        var final = File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName;
        if (final is null) return full;
        var kind = FileKinds.Of(final);
        // a dangling link makes its target; a link that stat follows to a file we cannot name is left to the kernel
        if (kind == FileKind.Regular) return final;
        if (kind == FileKind.Missing && FileKinds.Of(full) == FileKind.Missing) return final;
        return null;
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
