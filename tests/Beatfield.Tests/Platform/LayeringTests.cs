/*
 * Guards the project structure, not behaviour. Two tests read the references recorded in the built
 * assemblies; the third searches the project files and the banned symbol list as text. That one
 * needs the source tree, which FindRepo looks for above the test binaries.
 */
using System.Reflection;

namespace Beatfield.Tests.Platform;

public class LayeringTests
{
    public static TheoryData<string> EngineAndGame => new() { "Beatfield.Platform", "Beatfield.Game" };

    [Theory]
    [MemberData(nameof(EngineAndGame))]
    public void EngineAndGameNeverReferenceTheWindowLibrary(string assembly)
    {
        // These are the direct references in the built assembly. The compiler drops a reference no
        // code uses, so an unused one does not show here.
        var refs = Assembly.Load(assembly).GetReferencedAssemblies().Select(a => a.Name!).ToArray();
        Assert.DoesNotContain(refs, r => r.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain("Beatfield.Desktop", refs);
        Assert.DoesNotContain("Beatfield.Tools", refs);
    }

    [Fact]
    public void GameDependsOnlyOnTheEngine()
    {
        var refs = Assembly.Load("Beatfield.Game").GetReferencedAssemblies().Select(a => a.Name!).Where(n => n.StartsWith("Beatfield", StringComparison.Ordinal));
        // The whole sequence is compared, so having no engine reference fails as well.
        Assert.Equal(new[] { "Beatfield.Platform" }, refs);
    }

    [Theory]
    [MemberData(nameof(EngineAndGame))]
    public void EngineAndGameBuildWithTheBannedClockList(string project)
    {
        // the analyzer that bans the machine clock is wired through the project files
        var root = FindRepo();
        var csproj = File.ReadAllText(Path.Combine(root, "src", project, project + ".csproj"));
        Assert.Contains("<BanHostApis>true</BanHostApis>", csproj);
        var banned = File.ReadAllText(Path.Combine(root, "BannedSymbols.txt"));
        foreach (var symbol in new[] { "P:System.DateTime.Now", "T:System.Diagnostics.Stopwatch", "P:System.Environment.TickCount", "N:Raylib_cs" })
            Assert.Contains(symbol, banned);
    }

    /// <summary>
    /// Climbs from the test binaries to the nearest folder holding Beatfield.sln, and throws once
    /// the drive's root has no parent.
    /// </summary>
    internal static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Beatfield.sln"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }
}
