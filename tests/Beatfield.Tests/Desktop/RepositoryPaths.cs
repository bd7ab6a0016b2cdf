/*
 * Finds the source tree by walking up from the test binaries to the folder that holds
 * Beatfield.sln, and builds the other paths from it.
 */
namespace Beatfield.Tests.Desktop;

/// <summary>Folders of the source tree the tests run from.</summary>
internal static class RepositoryPaths
{
    /// <summary>
    /// Searched once, when the type is initialised, and kept for the whole run.
    /// </summary>
    public static string Root { get; } = FindRoot();

    public static string Source => Path.Combine(Root, "src");

    public static string Content => Path.Combine(Root, "content");

    public static string Font => Path.Combine(Content, "Fonts", "MPLUSRounded1c.ttf");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Beatfield.sln"))) return dir.FullName;
        throw new InvalidOperationException($"no Beatfield.sln above {AppContext.BaseDirectory}");
    }
}
