/*
 * Checks that a content list whose JSON repeats a member is refused as a whole. One list file is
 * written per case, a ServicesHost boots over it, and the lists must be empty with a single error
 * line for that file.
 */
using Beatfield.Game.records;
using Beatfield.Game.services;

namespace Beatfield.Tests.Game.services;

/// <summary>Content lists and the game-wide audio, checked against cases the other tests leave out.</summary>
public class ReviewServicesTests : IDisposable
{
    private readonly TempFolders dirs = new();

    public void Dispose() => dirs.Dispose();

    [Theory]
    [InlineData(MusicInfoSystem.ListPath, """{"MusicInfoList":[{"MCode":"a","Title":"A","Title":"B"}]}""")]
    [InlineData(MusicInfoSystem.ListPath, """{"MusicInfoList":[],"MusicInfoList":[{"MCode":"a"}]}""")]
    [InlineData(MissionSystem.ListPath, """{"MissionList":[{"MissionId":101,"MissionId":102,"Type":"CLEAR"}]}""")]
    [InlineData(PopupTextSystem.ListPath, """{"TextList":[{"TextId":1,"Text":"a","Text":"b"}]}""")]
    public void AListWithAMemberTwiceLoadsEmptyWithOneLogLine(string path, string json)
    {
        dirs.DataFile(path, json);
        using var h = new ServicesHost(dirs.Content, dirs.Data);
        Assert.Empty(h.Music.MusicInfo.MusicInfoList);
        Assert.Empty(h.Missions.MissionInfo.MissionList);
        Assert.Empty(h.Texts.PopupTextInfo.TextList);
        // Only the file under test exists, so the search goes by its file name, the last part of
        // the path. Errors about the other lists do not count towards the single line.
        var line = Assert.Single(h.ErrorLines, l => l.Contains(path.TrimStart('/').Split('/')[^1], StringComparison.Ordinal));
        Assert.Contains("Duplicate", line, StringComparison.OrdinalIgnoreCase);
    }
}
