/*
 * Checks how WindowMemory keeps a WindowState in desktop.json and how WindowState.Choose merges it
 * with the command line. The storing tests work on real files in a temporary folder that Dispose
 * deletes, and read the captured log lines to see what was reported. Save answers true or false
 * and Load answers null when nothing is usable, so failures are checked as values and log lines,
 * not as exceptions. The merging test parses arguments and compares the chosen window without
 * saving or loading.
 */
using Beatfield.Desktop.Hosting;
using Beatfield.Platform;

namespace Beatfield.Tests.Desktop;

/// <summary>The window remembered between runs in the desktop's own file: written whole, read back,
/// a damaged file logged and ignored, and the command line winning over it.</summary>
public class WindowMemoryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees a file or log
    /// line left by another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("beatfield-window-").FullName;
    private readonly TextLog log = new(null, false, () => 0) { Captured = new List<string>() };

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Builds a new WindowMemory at each use, so a Load after a Save can only know the state from
    /// the file, not from a field of the saving object.
    /// </summary>
    private WindowMemory Memory => new(folder, log);

    [Fact]
    public void TheStateIsWrittenWholeBesideThePreferencesAndReadBack()
    {
        Assert.Null(Memory.Load()); // a first run: nothing remembered, nothing logged
        Assert.Empty(log.Captured!);
        Assert.True(Memory.Save(new WindowState(1600, 900, true)));
        Assert.Equal(Path.Combine(folder, "desktop.json"), Memory.FilePath);
        Assert.Equal(new WindowState(1600, 900, true), Memory.Load());
        Assert.Equal(new[] { "desktop.json" }, Directory.GetFiles(folder).Select(Path.GetFileName)); // no temporary file left
        Assert.True(Memory.Save(new WindowState(1280, 720, false)));
        Assert.Equal(new WindowState(1280, 720, false), Memory.Load());
    }

    /// <summary>
    /// The rows cover an empty file, JSON cut short, an array as the root, a missing height, text
    /// for a number, a number for a boolean, a width beyond 32 bits, and sizes that parse but are
    /// not positive.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"windowWidth\":1600,\"windowHeight\":9")]
    [InlineData("[1600, 900, true]")]
    [InlineData("{\"windowWidth\":1600,\"fullscreen\":true}")]
    [InlineData("{\"windowWidth\":\"wide\",\"windowHeight\":900,\"fullscreen\":true}")]
    [InlineData("{\"windowWidth\":1600,\"windowHeight\":900,\"fullscreen\":1}")]
    [InlineData("{\"windowWidth\":99999999999,\"windowHeight\":900,\"fullscreen\":false}")]
    [InlineData("{\"windowWidth\":0,\"windowHeight\":-5,\"fullscreen\":false}")]
    public void ADamagedFileIsLoggedAndIgnoredAndTheNextSaveReplacesIt(string text)
    {
        File.WriteAllText(Memory.FilePath, text);
        Assert.Null(Memory.Load());
        Assert.Contains(log.Captured!, l => l.Contains("desktop.json", StringComparison.Ordinal));
        Assert.True(Memory.Save(new WindowState(1280, 720, false)));
        Assert.Equal(new WindowState(1280, 720, false), Memory.Load());
    }

    [Fact]
    public void AnUnwritableFolderIsLoggedNotThrown()
    {
        // The folder's parent path is a plain file, so the folder cannot be created, whatever
        // rights the test runs with.
        var memory = new WindowMemory(Path.Combine(folder, "desktop.json", "below-a-file"), log);
        File.WriteAllText(Path.Combine(folder, "desktop.json"), "{}");
        Assert.False(memory.Save(new WindowState(1280, 720, false)));
        Assert.Contains(log.Captured!, l => l.Contains("cannot be written", StringComparison.Ordinal));
    }

    public static TheoryData<string, WindowState?, WindowState> Choices => new()
    {
        // nothing remembered: the command line or its defaults
        { "", null, new WindowState(1280, 720, false) },
        { "--window-size 800x600 --fullscreen", null, new WindowState(800, 600, true) },
        // remembered and no say on the command line
        { "", new WindowState(1600, 900, true), new WindowState(1600, 900, true) },
        // the command line wins, each part on its own
        { "--window-size 800x600", new WindowState(1600, 900, true), new WindowState(800, 600, true) },
        { "--fullscreen", new WindowState(1600, 900, false), new WindowState(1600, 900, true) },
        { "--fullscreen=false", new WindowState(1600, 900, true), new WindowState(1600, 900, false) },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheCommandLineWinsOverTheRememberedWindow(string args, WindowState? remembered, WindowState expected)
    {
        // Dropping empty entries turns "" into no arguments at all; a plain split would pass one
        // empty argument.
        var options = DesktopOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);
        Assert.Null(error);
        Assert.Equal(expected, WindowState.Choose(options!, remembered));
    }
}
