/*
 * Exercises DeviceAudioCorrection against a real settings file in a temporary folder made for each
 * test. Correction() builds a new object over the same folder, which stands for a later run of the
 * program, so a value read through it has been through the file. WindowMemory writes to that
 * folder as well, which lets the tests check that neither writer drops the other's keys.
 */
using Beatfield.Desktop.Hosting;
using Beatfield.Platform;

namespace Beatfield.Tests.Desktop;

/// <summary>The audio correction per output device in the desktop's own file: each device keeps its own,
/// the window's keys and the corrections live side by side, damaged values are logged and left out.</summary>
public sealed class DeviceAudioCorrectionTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("beatfield-correction-").FullName;
    private readonly TextLog log = new(null, false, () => 0) { Captured = new List<string>() };
    /// <summary>
    /// Correction() passes a lambda that reads this field, so assigning it switches the output
    /// device under an object that already exists.
    /// </summary>
    private string? device = "pulse:speakers";

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(folder, true);
    }

    private DeviceAudioCorrection Correction() => new(new DesktopSettingsFile(folder, log), () => device, log);

    private string FilePath => Path.Combine(folder, DesktopSettingsFile.FileName);

    [Fact]
    public void EachDeviceKeepsItsOwnCorrectionBetweenRuns()
    {
        var c = Correction();
        Assert.Equal(0f, c.Ms);
        // Adjust adds to the current value: 0 + 23.5 - 3.5 leaves 20, which the later run reads
        // back.
        c.Adjust(23.5f);
        c.Adjust(-3.5f);
        device = "pulse:headphones";
        Assert.Equal(0f, c.Ms);
        c.Adjust(-12f);
        device = null; // not measured yet
        Assert.Equal(DeviceAudioCorrection.DefaultDevice, c.Device);
        Assert.Equal(0f, c.Ms);

        var next = Correction(); // a later run
        device = "pulse:speakers";
        Assert.Equal(20f, next.Ms);
        device = "pulse:headphones";
        Assert.Equal(-12f, next.Ms);
        // The settings file must be the only file left: no file per device and no leftover
        // temporary one.
        Assert.Equal(new[] { DesktopSettingsFile.FileName }, Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void TheWindowAndTheCorrectionsKeepEachOthersKeys()
    {
        var memory = new WindowMemory(folder, log);
        memory.Save(new WindowState(1600, 900, true));
        Correction().Adjust(31f);
        // This WindowMemory was built before the correction was written, so its save must keep a
        // key that appeared in the file since then.
        memory.Save(new WindowState(1280, 720, false));
        Assert.Equal(31f, Correction().Ms);
        Assert.Equal(new WindowState(1280, 720, false), memory.Load());
        Correction().Reset();
        Assert.Equal(0f, Correction().Ms);
        Assert.Equal(new WindowState(1280, 720, false), memory.Load()); // deleting the save data leaves the window alone
    }

    /// <summary>
    /// A number out of range is clamped and logged, so 9000 reads as 500, while a file without the
    /// corrections key is normal and logs nothing.
    /// </summary>
    [Theory]
    [InlineData("""{"audioCorrections":{"pulse:speakers":"loud","pulse:other":5}}""", 0f, "not a number")]
    [InlineData("""{"audioCorrections":{"pulse:speakers":9000}}""", 500f, "out of range")]
    [InlineData("""{"audioCorrections":[1,2]}""", 0f, "not an object")]
    [InlineData("""{"audioCorrections":""", 0f, "damaged")]
    [InlineData("""{"windowWidth":1600}""", 0f, null)]
    public void DamagedCorrectionsAreLoggedAndLeftOut(string text, float ms, string? logged)
    {
        File.WriteAllText(FilePath, text);
        var c = Correction();
        Assert.Equal(ms, c.Ms);
        if (logged is null) Assert.Empty(log.Captured!);
        else Assert.Contains(log.Captured!, l => l.Contains(logged, StringComparison.Ordinal) && l.Contains("desktop.json", StringComparison.Ordinal));
        // the next change writes a good file over it
        c.Adjust(4f);
        // Read through a new object, so the file itself must be good again: 0 + 4 gives 4, and 500
        // + 4 stays at 500.
        Assert.Equal(AudioCorrectionAfter(ms + 4f), Correction().Ms);
    }

    private static float AudioCorrectionAfter(float ms) => Math.Clamp(ms, -500f, 500f);
}
