namespace Beatfield.Tools;

/// <summary>Finds the game's content folder: next to the program, else up from the working directory.</summary>
public static class ContentLocator
{
    public static string Find()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(Path.Combine(beside, "Music"))) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "Music"))) return c;
        }
        return beside;
    }
}
