namespace Beatfield.Desktop.Hosting;

/// <summary>Finds the content directory when none is given: the copy next to the program (what a
/// build ships), else the nearest folder above the current one whose content/ holds Music/ (running
/// from a source tree).</summary>
public static class ContentLocator
{
    public static string? Find(string programDirectory, string currentDirectory)
    {
        var beside = Path.Combine(programDirectory, "content");
        if (Directory.Exists(beside)) return Path.GetFullPath(beside);
        for (var dir = new DirectoryInfo(Path.GetFullPath(currentDirectory)); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "Music"))) return candidate;
        }
        return null;
    }

    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Beatfield");
}
