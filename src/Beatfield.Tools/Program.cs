using Beatfield.Tools.Content;

namespace Beatfield.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "build-content")
        {
            var dir = "content";
            for (var i = 1; i < args.Length; i++)
            {
                if (args[i] == "--out" && i + 1 < args.Length) dir = args[++i];
                else
                {
                    Console.Error.WriteLine($"build-content: unknown option '{args[i]}'");
                    return 2;
                }
            }
            return SongContentBuilder.Build(dir, Console.Out);
        }
        if (args.Length == 1 && args[0] == "diag-charts") { Beatfield.Tools.Content.DiagCharts.Run(); return 0; }
        if (args.Length > 1 && args[0] == "diag") { Beatfield.Tools.Content.Diag.Run(args[1]); return 0; }
        Console.Error.WriteLine("usage: Beatfield.Tools <command> [options]");
        Console.Error.WriteLine("  build-content [--out DIR]   render the demo songs, previews and charts (default DIR: content)");
        return 2;
    }
}
