using Beatfield.Platform;

namespace Beatfield.Tests.Platform;

public class AssetStoreTests
{
    [Theory]
    // an asset name, whether it stays in the content folder
    [InlineData("Music/intro/intro", true)]
    [InlineData("/Music/Enc_MusicList.json", true)]
    [InlineData("Music/a/../b/c", true)]
    [InlineData("Music/../../x/evil/Enc_../../x/evil_0.seq", false)]
    [InlineData("../content-other/x", false)] // a sibling whose name starts like the folder's
    [InlineData("Music/a\0b/a\0b", false)] // a NUL: no path can hold it (was an exception)
    [InlineData("Music/" + "\0", false)]
    public void NamesThatLeaveTheFolderOrCannotBePathsAreRefused(string name, bool inside)
    {
        var root = Path.Combine(Path.GetTempPath(), "content");
        var store = new AssetStore(root);
        var resolved = store.Resolve(name);
        Assert.Equal(inside, resolved is not null);
        if (resolved is not null) Assert.StartsWith(store.AssetDirectory + Path.DirectorySeparatorChar, resolved, StringComparison.Ordinal);
    }
}
