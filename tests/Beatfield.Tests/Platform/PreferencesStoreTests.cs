/*
 * Checks that stored preferences survive on disk and that damaged or unwritable files are handled
 * without losing their content. The tests work in a temporary folder that is deleted on Dispose,
 * and look at the result by opening a second store on the same path or by reading the file
 * directly. A store reads its file when it is constructed, so a test has to put the file in place
 * before opening. Messages from the stores of one test gather in one list, which the failure tests
 * search.
 */
using Beatfield.Platform;

namespace Beatfield.Tests.Platform;

public class PreferencesStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test case, so no two cases share a folder or a
    /// log list.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("beatfield-prefs-");
    private readonly List<string> logged = new();

    private string PrefsPath => Path.Combine(dir.FullName, "preferences.json");

    /// <summary>
    /// Builds a fresh store on each call, so a value read through a second Open can only have come
    /// from the file.
    /// </summary>
    private PreferencesStore Open() => new(PrefsPath, new TextLog(null, false, () => 0) { Captured = logged });

    public void Dispose() => dir.Delete(true);

    [Fact]
    public void ValuesSurviveAReopen()
    {
        var p = Open();
        p.SetString("k", "v ♪");
        p.Save();
        Assert.Equal("v ♪", Open().GetString("k"));
        // A finished save must leave no temporary file beside the real one.
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    /// <summary>
    /// Four kinds of damage: broken syntax, a root that is not an object, a value that is not a
    /// string, and an empty file. The second and third are valid JSON but still count as damaged.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"k\": 5}")]
    [InlineData("")]
    public void ADamagedFileIsMovedAsideAndLogged(string damaged)
    {
        File.WriteAllText(PrefsPath, damaged);
        var p = Open();
        Assert.Empty(p.Keys);
        Assert.NotNull(p.DamagedCopy);
        Assert.Equal(damaged, File.ReadAllText(p.DamagedCopy!));
        Assert.Contains(logged, l => l.Contains("could not be read") && l.Contains(p.DamagedCopy!));
        Assert.False(File.Exists(PrefsPath));

        // a second damaged file does not overwrite the first copy
        File.WriteAllText(PrefsPath, "{again");
        // The first copy still exists at this point, so the store has to pick another name for the
        // second one.
        var q = Open();
        Assert.NotEqual(p.DamagedCopy, q.DamagedCopy);
        Assert.Equal(damaged, File.ReadAllText(p.DamagedCopy!));
    }

    [Fact]
    public void DeleteAllEmptiesTheStore()
    {
        var p = Open();
        p.SetString("a", "1");
        p.SetString("b", "2");
        p.DeleteAll();
        p.Save();
        Assert.Empty(Open().Keys);
    }

    [SkippableTheory]
    [MemberData(nameof(UnwritableFolders.Kinds), MemberType = typeof(UnwritableFolders))]
    public void AWriteThatFailsSaysSoAndWhy(string kind)
    {
        // The callback puts an old preferences file into the folder, so the failing save has
        // something to replace.
        using var folder = UnwritableFolders.Make(kind, dir.FullName, d => File.WriteAllText(Path.Combine(d, "preferences.json"), "{\"k\":\"old\"}"));
        var p = new PreferencesStore(Path.Combine(folder.Path, "preferences.json"), new TextLog(null, false, () => 0) { Captured = logged });
        p.SetString("k", "new");
        Assert.False(p.Save());
        Assert.NotNull(p.WriteProblem);
        // The logged line must contain the same reason that WriteProblem gives to the caller.
        Assert.Contains(logged, l => l.Contains("could not be written", StringComparison.Ordinal) && l.Contains(p.WriteProblem!, StringComparison.Ordinal));
    }

    [SkippableFact]
    public void ADamagedFileInAReadOnlyFolderIsLeftInPlaceAndNeverWrittenOver()
    {
        using var folder = UnwritableFolders.Make(UnwritableFolders.ReadOnly, dir.FullName, d => File.WriteAllText(Path.Combine(d, "preferences.json"), "{damaged"));
        var path = Path.Combine(folder.Path, "preferences.json");
        var p = new PreferencesStore(path, new TextLog(null, false, () => 0) { Captured = logged });
        // FoundDamaged is set while DamagedCopy stays null: together they tell that the damage was
        // seen but the file could not be moved.
        Assert.True(p.FoundDamaged);
        Assert.Null(p.DamagedCopy);
        Assert.Contains(logged, l => l.Contains("nor kept aside", StringComparison.Ordinal));
        // Saving is refused here, since the damaged file is still in place and would be the only
        // copy of its content.
        Assert.False(p.Save());
        Assert.Equal("{damaged", File.ReadAllText(path));
    }

    [Fact]
    public void ADamagedFileIsMovedPastANameTakenByAFolder()
    {
        File.WriteAllText(PrefsPath, "{damaged");
        // A folder takes the first name. A check that looked only for files would think it free
        // and then fail to move the file.
        Directory.CreateDirectory(PrefsPath + ".damaged-1");
        var p = Open();
        Assert.Equal(PrefsPath + ".damaged-2", p.DamagedCopy);
        Assert.Equal("{damaged", File.ReadAllText(p.DamagedCopy!));
        // With the damaged file out of the way, its path is free again and saving works as usual.
        Assert.True(p.Save());
    }
}
