namespace Beatfield.Game.frontend;

/// <summary>The desktop has no expansion files: its content ships beside the program. It answers as a
/// store whose files are all in place, so the boot goes on at once.</summary>
public sealed class DesktopExpansionFiles : IExpansionFiles
{
    private readonly string directory;

    public DesktopExpansionFiles(string assetDirectory) => directory = assetDirectory;

    public string? GetExpansionFilePath() => directory;

    public string? GetMainOBBPath(string dir) => Path.Combine(dir, "main.obb");

    public string? GetPatchOBBPath(string dir) => Path.Combine(dir, "patch.obb");

    public void FetchOBB()
    {
    }

    public bool FileExists(string path) => true;
}
