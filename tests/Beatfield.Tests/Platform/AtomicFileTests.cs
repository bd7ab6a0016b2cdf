/*
 * Writes through AtomicFile to a regular file, links, the null device, a named pipe, an open
 * descriptor, a folder and folders that refuse writes. Each test sets up its path under a
 * temporary folder and calls WriteAllText once. It then checks the text that arrived, the kind of
 * node left at the path, or that no .tmp file stayed behind. Tests that need something from the
 * system look for it first.
 */
using Beatfield.Platform;

namespace Beatfield.Tests.Platform;

/// <summary>What a whole-file write does to each kind of output path: a file is replaced, a link is
/// written through, a node that is no regular file is written straight and stays what it was.</summary>
public class AtomicFileTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, so each has its own folder and a listing
    /// shows only what that case made.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("beatfield-atomic-");

    public void Dispose() => dir.Delete(true);

    private string In(string name) => Path.Combine(dir.FullName, name);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFileIsReplacedWhole(bool durable)
    {
        // The old text is the longer one: writing over it in place without cutting it would leave
        // its tail after "new".
        File.WriteAllText(In("out"), "old and longer than the new text");
        AtomicFile.WriteAllText(In("out"), "new", durable);
        Assert.Equal("new", File.ReadAllText(In("out")));
        Assert.Equal(new[] { In("out") }, Directory.GetFiles(dir.FullName));
    }

    [Theory]
    [InlineData("to a file", true)]
    [InlineData("dangling", false)]
    [InlineData("through a chain of two links", true)]
    public void ALinkStaysALinkAndItsTargetGetsTheText(string kind, bool targetExists)
    {
        Skip.If(OperatingSystem.IsWindows(), "links need rights on Windows");
        var target = In("target.json");
        if (targetExists) File.WriteAllText(target, "old");
        var link = In("link.json");
        if (kind == "through a chain of two links")
        {
            File.CreateSymbolicLink(In("middle.json"), target);
            File.CreateSymbolicLink(link, In("middle.json"));
        }
        else File.CreateSymbolicLink(link, target);

        AtomicFile.WriteAllText(link, "new");

        // Following to the final target gets past middle.json in the chain case. LinkTarget reads
        // only the first hop, which differs there, so it is checked just for being present.
        Assert.Equal(target, File.ResolveLinkTarget(link, returnFinalTarget: true)!.FullName);
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Equal("new", File.ReadAllText(target));
        Assert.Empty(Directory.GetFiles(dir.FullName, "*.tmp"));
    }

    [SkippableFact]
    public void ALinkToTheNullDeviceLeavesTheDeviceAlone()
    {
        Skip.IfNot(File.Exists("/dev/null"), "no /dev/null here");
        var link = In("discard");
        File.CreateSymbolicLink(link, "/dev/null");
        AtomicFile.WriteAllText(link, "anything");
        Assert.Equal("/dev/null", new FileInfo(link).LinkTarget);
        Assert.Equal(0, new FileInfo("/dev/null").Length);
        Assert.Empty(Directory.GetFiles(dir.FullName, "*.tmp"));
    }

    [SkippableFact]
    public void APipeIsWrittenStraightAndStaysAPipe()
    {
        Skip.If(OperatingSystem.IsWindows(), "named pipes are made with mkfifo");
        var fifo = In("pipe");
        Skip.IfNot(UnwritableFolders.Run("mkfifo", fifo), "mkfifo is not available");
        // Opening a FIFO for writing waits until something opens it for reading, so the reader
        // runs on another task, started before the write.
        var reader = Task.Run(() => File.ReadAllText(fifo));
        AtomicFile.WriteAllText(fifo, "through the pipe ♪");
        // The limit turns a reader that never sees the pipe's end into a failure instead of a
        // hang.
        Assert.True(reader.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal("through the pipe ♪", reader.Result);
        Assert.True(UnwritableFolders.Run("test", "-p", fifo), "the pipe was replaced by a file");
    }

    [SkippableFact]
    public void ALinkToAnOpenDescriptorAddsToTheFileBehindIt()
    {
        // what "unpack IN /dev/stdout >> log" hands over: /dev/stdout -> /proc/self/fd/1 -> the log
        Skip.IfNot(OperatingSystem.IsLinux() && Directory.Exists("/proc/self/fd"), "descriptor links as Linux has them");
        var log = In("log.txt");
        File.WriteAllText(log, "before\n");
        // The link below names this handle's number, so the stream has to stay open until the
        // write is done.
        using var open = new FileStream(log, FileMode.Append, FileAccess.Write);
        var link = In("stdout");
        File.CreateSymbolicLink(link, "/proc/self/fd/" + open.SafeFileHandle.DangerousGetHandle().ToInt32());
        AtomicFile.WriteAllText(link, "after");
        Assert.Equal("before\nafter", File.ReadAllText(log));
        Assert.Empty(Directory.GetFiles(dir.FullName, "*.tmp"));
    }

    [Fact]
    public void AFolderIsNoOutput()
    {
        Directory.CreateDirectory(In("folder"));
        // Throws accepts exactly IOException, not a type derived from it.
        var e = Assert.Throws<IOException>(() => AtomicFile.WriteAllText(In("folder"), "x"));
        Assert.Contains("is a folder", e.Message, StringComparison.Ordinal);
        Assert.True(Directory.Exists(In("folder")));
    }

    [SkippableTheory]
    [MemberData(nameof(UnwritableFolders.Kinds), MemberType = typeof(UnwritableFolders))]
    public void AFailedWriteThrowsAndLeavesNoTemporaryFile(string kind)
    {
        using var folder = UnwritableFolders.Make(kind, dir.FullName);
        // ThrowsAny takes any exception type, so the kinds of folder need not fail alike.
        Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllText(Path.Combine(folder.Path, "out.json"), new string('x', 100_000)));
        Assert.False(File.Exists(Path.Combine(folder.Path, "out.json.tmp")));
    }
}
