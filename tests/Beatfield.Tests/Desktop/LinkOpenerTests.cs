using Beatfield.Desktop.Hosting;
using Beatfield.Platform;

namespace Beatfield.Tests.Desktop;

/// <summary>The desktop's link opener: the link is the one argument of the system's opener, never a
/// command line, and only mail and https links are started.</summary>
public class LinkOpenerTests
{
    [Theory]
    [InlineData("https://beatfield.example/store?a=1&b=$(reboot);`id`")]
    [InlineData("mailto:support@beatfield.example?subject=%E3%81%82&body=a%20b")]
    public void TheLinkIsOneArgumentOfTheOpenerWithoutAShell(string url)
    {
        var start = DesktopLinkOpener.StartInfo(url);
        Assert.False(start.UseShellExecute);
        Assert.Equal(DesktopLinkOpener.Program, start.FileName);
        Assert.Equal(new[] { url }, start.ArgumentList);
        Assert.Equal("", start.Arguments);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("--version")]
    [InlineData("http://beatfield.example/")]
    public void ARefusedLinkStartsNothing(string url)
    {
        var log = new TextLog(null, false, () => 0) { Captured = new List<string>() };
        Assert.False(new DesktopLinkOpener(log).Open(url));
        Assert.Contains(log.Captured!, l => l.Contains("link refused", StringComparison.Ordinal));
    }
}
