/*
 * Checks how TimingSettings keeps the visual offset in a file, using a temporary folder and a log
 * that captures its lines for the assertions. Reading back goes through a second TimingSettings on
 * the same folder, so the value has to come from disk. The deletion test instead runs a whole menu
 * game, because the save data system has to reach both the settings and the audio correction
 * registered with the engine.
 */
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Game.frontend;

namespace Beatfield.Tests.Game.records;

/// <summary>The visual offset's own file beside the preferences: written whole, read back, damaged or
/// out-of-range contents logged and brought back to what can be used, and removed with the save data.</summary>
public sealed class TimingSettingsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("beatfield-timing-").FullName;
    private readonly TextLog log = new(null, false, () => 0) { Captured = new List<string>() };

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(folder, true);
    }

    private string FilePath => Path.Combine(folder, TimingSettings.FileName);

    [Fact]
    public void TheOffsetIsWrittenWholeAndReadBack()
    {
        var s = new TimingSettings(folder, log);
        Assert.Equal(0f, s.VisualOffsetMs);
        Assert.False(File.Exists(FilePath)); // nothing is written until something is set
        Assert.True(s.SetVisualOffset(-17.25f));
        Assert.Equal(-17.25f, new TimingSettings(folder, log).VisualOffsetMs);
        // The settings file must be the only one in the folder, so a write may leave no temporary
        // file behind.
        Assert.Equal(new[] { TimingSettings.FileName }, Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Empty(log.Captured!);
    }

    /// <summary>
    /// Unreadable text and a value of the wrong type fall back to 0 with a log line, and numbers
    /// beyond 300 either way are clamped to the nearer limit (-301 becomes -300). Valid JSON that
    /// merely lacks the value gives 0 and logs nothing.
    /// </summary>
    [Theory]
    [InlineData("", 0f, "damaged")]
    [InlineData("{\"visualOffsetMs\":", 0f, "damaged")]
    [InlineData("{\"visualOffsetMs\":\"soon\"}", 0f, "damaged")]
    [InlineData("{\"visualOffsetMs\":1000}", 300f, "out of range")]
    [InlineData("{\"visualOffsetMs\":-301}", -300f, "out of range")]
    [InlineData("[12]", 0f, null)]
    [InlineData("{}", 0f, null)]
    public void DamagedOrOutOfRangeContentsAreLoggedAndNeverThrown(string text, float ms, string? logged)
    {
        File.WriteAllText(FilePath, text);
        Assert.Equal(ms, new TimingSettings(folder, log).VisualOffsetMs);
        if (logged is null) Assert.Empty(log.Captured!);
        else Assert.Contains(log.Captured!, l => l.Contains(logged, StringComparison.Ordinal) && l.Contains(TimingSettings.FileName, StringComparison.Ordinal));
    }

    [Fact]
    public void DeletingTheSaveDataRemovesTheTimingSettings()
    {
        using var game = new MenuGame();
        var engine = game.Host.Engine;
        var correction = new HeldAudioCorrection();
        AudioCorrection.Use(engine, correction);
        // Both values are moved off zero first, otherwise the zeros checked after the deletion
        // would prove nothing.
        TimingSettings.Of(engine).SetVisualOffset(25f);
        correction.Adjust(30f);
        var file = TimingSettings.Of(engine).FilePath;
        Assert.True(File.Exists(file));
        Assert.True(SaveDataSystem.instance!.deleteSaveData());
        Assert.False(File.Exists(file));
        // The value held by the running engine must be reset too, not just the file removed.
        Assert.Equal(0f, TimingSettings.Of(engine).VisualOffsetMs);
        Assert.Equal(0f, correction.Ms);
    }
}
