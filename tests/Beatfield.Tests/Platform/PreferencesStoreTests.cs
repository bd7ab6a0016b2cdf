using Beatfield.Platform;

namespace Beatfield.Tests.Platform;

public class PreferencesStoreTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("beatfield-prefs-");
    private readonly List<string> logged = new();

    private string PrefsPath => Path.Combine(dir.FullName, "preferences.json");

    private PreferencesStore Open() => new(PrefsPath, new TextLog(null, false, () => 0) { Captured = logged });

    public void Dispose() => dir.Delete(true);

    [Fact]
    public void ValuesSurviveAReopen()
    {
        var p = Open();
        p.SetString("k", "v ♪");
        p.Save();
        Assert.Equal("v ♪", Open().GetString("k"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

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
}
