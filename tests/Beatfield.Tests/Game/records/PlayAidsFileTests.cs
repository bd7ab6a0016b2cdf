/*
 * Checks the play aids' settings file on a real temporary folder: loading, saving, setting a
 * damaged file aside, and deletion through SaveStore. Tests compare what PlayAids.Load returns
 * with what is left on disk, and the log shows whether damage was reported.
 */
using Beatfield.Game.records;
using Beatfield.Platform;

namespace Beatfield.Tests.Game.records;

/// <summary>The play aids' own settings file beside the preferences: defaults, round trip, a damaged file
/// kept aside, and deletion with the save data.</summary>
public class PlayAidsFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("aids").FullName;
    /// <summary>
    /// Captured needs a list here, as the damage test searches the logged lines.
    /// </summary>
    private readonly TextLog log = new(null, false, () => 0) { Captured = new List<string>() };

    public void Dispose() => Directory.Delete(folder, true);

    private string FilePath => PlayAids.PathIn(folder);

    [Fact]
    public void WithoutAFileTheDefaultsApplyAndNothingIsWritten()
    {
        var aids = PlayAids.Load(FilePath, log);
        Assert.False(aids.EarlyLateBar);
        Assert.True(aids.TwoAtOnce);
        Assert.True(aids.ResumeCountIn);
        Assert.Equal(new[] { "earlyLateBar", "twoAtOnce", "resumeCountIn" }, PlayAids.All.Select(s => s.Key));
        // Going through All also covers a setting added later, unlike the named checks above.
        Assert.All(PlayAids.All, s => Assert.Equal(s.Default, aids.Get(s)));
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void AChangedSettingIsWrittenAndReadBack()
    {
        var aids = PlayAids.Load(FilePath, log);
        // Setting a property is enough to write the file; there is no separate save call before
        // the second load.
        aids.EarlyLateBar = true;
        aids.TwoAtOnce = false;
        var again = PlayAids.Load(FilePath, log);
        Assert.True(again.EarlyLateBar);
        Assert.False(again.TwoAtOnce);
        Assert.True(again.ResumeCountIn);
        Assert.Equal(0, log.Errors);
    }

    /// <summary>
    /// Unparsable text, JSON that is not an object, a value of the wrong type and a repeated key
    /// each reject the whole file.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[true]")]
    [InlineData("{\"earlyLateBar\": 3}")]
    [InlineData("{\"twoAtOnce\": false, \"twoAtOnce\": true}")]
    public void ADamagedFileIsKeptAsideAndTheDefaultsApply(string text)
    {
        File.WriteAllText(FilePath, text);
        var aids = PlayAids.Load(FilePath, log);
        Assert.All(PlayAids.All, s => Assert.Equal(s.Default, aids.Get(s)));
        Assert.False(File.Exists(FilePath));
        var aside = FilePath + ".damaged-1";
        // The text must survive unchanged under the new name, and the single error must name that
        // path.
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Equal(1, log.Errors);
        Assert.Contains(log.Captured!, l => l.Contains("damaged", StringComparison.Ordinal) && l.Contains(aside, StringComparison.Ordinal));
    }

    [Fact]
    public void DeletingTheSaveDataRemovesTheFileAndItsDamagedCopies()
    {
        File.WriteAllText(FilePath, "{}");
        File.WriteAllText(FilePath + ".damaged-1", "x");
        var prefs = new PreferencesStore(Path.Combine(folder, "preferences.json"), log);
        Assert.True(new SaveStore(prefs, folder, log).DeleteAll());
        // Passes whether FilesIn lists possible names or only files it finds, as long as none
        // still exists.
        Assert.DoesNotContain(PlayAids.FilesIn(folder), File.Exists);
    }
}
