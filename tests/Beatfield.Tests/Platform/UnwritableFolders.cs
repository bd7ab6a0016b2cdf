using System.Diagnostics;

namespace Beatfield.Tests.Platform;

/// <summary>Data folders the game cannot write in, each made for real under a scratch folder.</summary>
public static class UnwritableFolders
{
    public const string AFile = "a file";
    public const string UnderAFile = "a folder under a file";
    public const string ReadOnly = "a read-only folder";
    public const string FullDisk = "a full disk";

    public static readonly TheoryData<string> Kinds = new() { AFile, UnderAFile, ReadOnly, FullDisk };

    /// <summary>Makes the folder of that kind in <paramref name="root"/>; <paramref name="fill"/> runs on it
    /// while it can still be written. Dispose the result to make it writable (and deletable) again.</summary>
    public static Unwritable Make(string kind, string root, Action<string>? fill = null)
    {
        Directory.CreateDirectory(root);
        var dir = Path.Combine(root, "data");
        switch (kind)
        {
            case AFile:
                File.WriteAllText(dir, "a file where the data folder should be");
                return new Unwritable(dir, null);
            case UnderAFile:
                File.WriteAllText(dir, "a file where the data folder should be");
                return new Unwritable(Path.Combine(dir, "beatfield"), null);
            case FullDisk:
                Directory.CreateDirectory(dir);
                var disk = SmallDisk.Mount(dir);
                fill?.Invoke(dir);
                disk.Fill();
                return new Unwritable(dir, disk);
            case ReadOnly:
                Skip.If(OperatingSystem.IsWindows(), "read-only folders are made with Unix file modes");
                Directory.CreateDirectory(dir);
                fill?.Invoke(dir);
                return new Unwritable(dir, ReadOnlyLock.Take(dir));
            default:
                throw new ArgumentException(kind);
        }
    }

    /// <summary>Runs a system command; true when it exits 0.</summary>
    public static bool Run(string command, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public static bool CanWrite(string dir)
    {
        try
        {
            var probe = Path.Combine(dir, "probe-" + Guid.NewGuid().ToString("N"));
            File.WriteAllText(probe, "x");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

public sealed class Unwritable(string path, IDisposable? undo) : IDisposable
{
    public string Path { get; } = path;

    public void Dispose() => undo?.Dispose();
}

/// <summary>A 256 KiB memory disk mounted on a folder, filled to the last byte on demand. Mounting needs
/// root; elsewhere the test is skipped and says why.</summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string dir;
    private bool mounted;

    private SmallDisk(string dir)
    {
        this.dir = dir;
    }

    public static SmallDisk Mount(string dir)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "a full disk is made with a Linux memory disk");
        var d = new SmallDisk(dir);
        d.mounted = UnwritableFolders.Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", dir);
        Skip.IfNot(d.mounted, "a full disk is made by mounting a small memory disk, which this user may not do");
        return d;
    }

    public void Fill()
    {
        try
        {
            using var fs = new FileStream(System.IO.Path.Combine(dir, "ballast"), FileMode.Create);
            var block = new byte[4096];
            while (true)
            {
                fs.Write(block);
                fs.Flush(flushToDisk: true);
            }
        }
        catch (IOException)
        {
            // full
        }
    }

    public void Dispose()
    {
        if (mounted) UnwritableFolders.Run("umount", dir);
        mounted = false;
    }
}

/// <summary>Takes the write bits off a folder. Root writes through missing write bits, so as root the
/// folder is also made immutable; where neither holds, the test is skipped and says why.</summary>
public sealed class ReadOnlyLock : IDisposable
{
    private readonly string dir;
    private bool immutable;

    private ReadOnlyLock(string dir)
    {
        this.dir = dir;
    }

    public static ReadOnlyLock Take(string dir)
    {
        var l = new ReadOnlyLock(dir);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        if (UnwritableFolders.CanWrite(dir))
        {
            l.immutable = UnwritableFolders.Run("chattr", "+i", dir);
            if (!l.immutable || UnwritableFolders.CanWrite(dir))
            {
                l.Dispose();
                Skip.If(true, "this user writes in folders without write bits (root) and the folder cannot be made immutable here");
            }
        }
        return l;
    }

    public void Dispose()
    {
        if (immutable) UnwritableFolders.Run("chattr", "-i", dir);
        immutable = false;
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
