namespace Beatfield.Game.frontend;

/// <summary>The store's extra content files that a phone build fetches after installing: where they
/// live, the main and patch files' paths, and a request to fetch them.</summary>
public interface IExpansionFiles
{
    /// <summary>The folder of the expansion files, or null when the storage is not available.</summary>
    string? GetExpansionFilePath();

    string? GetMainOBBPath(string directory);

    string? GetPatchOBBPath(string directory);

    void FetchOBB();

    bool FileExists(string path);
}
