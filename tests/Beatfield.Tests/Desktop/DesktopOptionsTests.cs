/*
 * Checks how DesktopOptions.Parse turns command line words into options or a one-line error. A
 * refused line gives null options and an error text, and an accepted one gives options and a null
 * error. The tests go from single refused lines to a full accepted one, then cover defaults, help,
 * the equals sign form and the help text. One test follows a parsed value on through
 * GameWiring.ToGameOptions.
 */
using Beatfield.Desktop.Hosting;

namespace Beatfield.Tests.Desktop;

public class DesktopOptionsTests
{
    /// <summary>
    /// Each expected text is only a fragment of the error, so rows can share a reason. Where an
    /// option needs a partner, the row on its value supplies that partner: -2 comes with
    /// --screenshot, so the number itself is what gets refused. An empty word and a missing one
    /// differ too: --data-dir "" reports an empty path, while --data-dir= counts as having no
    /// argument.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'")]
    [InlineData("--rate 0.75", "--from, --loop and --rate need --song")]
    [InlineData("--song intro --rate 2", "--rate \"2\" is not a rate")]
    [InlineData("--version", "Unrecognized command or argument '--version'")]
    [InlineData("intro", "Unrecognized command or argument 'intro'")]
    [InlineData("--song intro --autoplay yes", "Unrecognized command or argument 'yes'")]
    [InlineData("--song", "Required argument missing for option: '--song'")]
    [InlineData("--song intro --song other", "expects a single argument")]
    [InlineData("--song --autoplay", "--song needs a value")]
    [InlineData("--song ../../etc", "is not a song code")]
    [InlineData("--song Intro", "is not a song code")]
    [InlineData("--song intro --difficulty 3", "is not 0, 1 or 2")]
    [InlineData("--song intro --difficulty -1", "is not 0, 1 or 2")]
    [InlineData("--song intro --difficulty two", "is not 0, 1 or 2")]
    [InlineData("--difficulty 1", "--difficulty needs --song")]
    [InlineData("--autoplay", "--autoplay needs --song")]
    [InlineData("--gauge reverse", "--gauge needs --song")]
    [InlineData("--song intro --gauge mistic", "is not standard or reverse")]
    [InlineData("--exit-after 0", "is not a number of seconds above 0")]
    [InlineData("--exit-after NaN", "is not a number of seconds")]
    [InlineData("--exit-after 1e999", "is not a number of seconds")]
    [InlineData("--screenshot-at -2 --screenshot a.png", "is not a number of seconds")]
    [InlineData("--screenshot a.png", "--screenshot needs --screenshot-at")]
    [InlineData("--screenshot-at 3", "--screenshot-at needs --screenshot")]
    [InlineData("--window-size 800", "is not WIDTHxHEIGHT")]
    [InlineData("--window-size 10x10", "out of range")]
    [InlineData("--max-fps 0", "is not a frame rate")]
    [InlineData("--data-dir", "Required argument missing for option: '--data-dir'")]
    [InlineData("--data-dir --fullscreen", "--data-dir needs a value")]
    [InlineData("--data-dir \"\"", "--data-dir: the path is empty")]
    [InlineData("--data-dir=", "Required argument missing for option: '--data-dir'")]
    [InlineData("--data-dir a\0b", "--data-dir: the path holds a NUL character")]
    [InlineData("--content \"\"", "--content: the path is empty")]
    [InlineData("--screenshot-at=3 --screenshot \"\"", "--screenshot: the path is empty")]
    [InlineData("--clock-log \"\"", "--clock-log: the path is empty")]
    [InlineData("--start-scene ../Boot", "is not a scene name")]
    [InlineData("--start-scene", "Required argument missing for option: '--start-scene'")]
    [InlineData("--start-scene Calibration --song intro", "--start-scene and --song exclude each other")]
    public void BadArgumentsGiveOneLineReasons(string line, string expected)
    {
        // Words splits on spaces alone, so a row cannot hold a value with a space in it, and "" is
        // the only quoting it understands.
        var options = DesktopOptions.Parse(Words(line), out var error);
        Assert.Null(options);
        Assert.NotNull(error);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        // Some messages quote what the user typed, so the one-line form is checked on every row
        // and not just assumed.
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>The words of a command line; "" stands for an empty argument.</summary>
    private static string[] Words(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => w == "\"\"" ? "" : w).ToArray();

    [Fact]
    public void AFullCommandLineIsRead()
    {
        // Every value here differs from what an empty command line gives, so an option that was
        // parsed but not stored would show up in the comparison.
        var o = DesktopOptions.Parse(
            ("--content c --data-dir d --song intro --difficulty 2 --gauge reverse --autoplay --screenshot s.png " +
             "--screenshot-at 12.5 --exit-after 20 --clock-log k.txt --max-fps 60 --fullscreen --window-size 1600x900").Split(' '),
            out var error);
        Assert.Null(error);
        // The comparison is by value over the whole object, so a property not listed here must
        // still have its default. A new option that changes its value on this command line has to
        // be added to this list.
        Assert.Equal(new DesktopOptions
        {
            ContentDirectory = "c", DataDirectory = "d", Song = "intro", Difficulty = 2, Gauge = GaugeOption.Reverse, Autoplay = true,
            ScreenshotFile = "s.png", ScreenshotAt = 12.5, ExitAfter = 20, ClockLogFile = "k.txt", MaxFps = 60, Fullscreen = true, FullscreenGiven = true,
            WindowWidth = 1600, WindowHeight = 900, WindowSizeGiven = true,
        }, o);
    }

    [Fact]
    public void NoArgumentsMeanTheWholeGameInAStandardWindow()
    {
        // An empty command line is valid and gives an options object, not null; a null Song is how
        // "no song asked for" is told apart.
        var o = DesktopOptions.Parse(Array.Empty<string>(), out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Null(o.Song);
        Assert.Equal((1280, 720), (o.WindowWidth, o.WindowHeight));
    }

    [Fact]
    public void AStartSceneIsPassedToTheGame()
    {
        var o = DesktopOptions.Parse(Words("--start-scene Calibration"), out var error);
        Assert.Null(error);
        Assert.Equal("Calibration", o!.StartScene);
        // Parsing alone is not enough: the scene name must also survive the conversion to the
        // game's own options.
        Assert.Equal("Calibration", GameWiring.ToGameOptions(o).StartScene);
    }

    [Fact]
    public void HelpWinsOverOtherMistakes()
    {
        // --autoplay without --song is refused in the table above, so the null error shows that
        // help is settled before the rules between options.
        var o = DesktopOptions.Parse(new[] { "--help", "--autoplay" }, out var error);
        Assert.Null(error);
        Assert.True(o!.Help);
    }

    [Fact]
    public void ValuesMayFollowAnEqualsSignAndFlagsMaySayTrueOrFalse()
    {
        // --fullscreen=false leaves Fullscreen at false but sets FullscreenGiven, which keeps an
        // explicit "no" distinct from an option left out.
        var o = DesktopOptions.Parse(Words("--song=intro --difficulty=1 --autoplay=true --fullscreen=false --window-size=800x600 --data-dir=d"), out var error);
        Assert.Null(error);
        Assert.Equal(new DesktopOptions { Song = "intro", Difficulty = 1, Autoplay = true, WindowWidth = 800, WindowHeight = 600, WindowSizeGiven = true, FullscreenGiven = true, DataDirectory = "d" }, o);
    }

    [Fact]
    public void TheHelpNamesEveryOptionTheReadmeLists()
    {
        var help = new StringWriter();
        DesktopOptions.WriteHelp(help);
        // The added space keeps --screenshot from being matched by --screenshot-at alone, so each
        // name must stand in the help followed by a space.
        foreach (var option in new[] { "--content", "--data-dir", "--song", "--difficulty", "--gauge", "--autoplay", "--screenshot", "--screenshot-at",
                     "--exit-after", "--clock-log", "--start-scene", "--max-fps", "--fullscreen", "--window-size", "--help" })
            Assert.Contains(option + " ", help.ToString(), StringComparison.Ordinal);
    }
}
