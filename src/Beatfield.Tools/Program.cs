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
                else if (args[i] == "--out")
                {
                    Console.Error.WriteLine("build-content: --out needs a folder");
                    return 2;
                }
                else
                {
                    Console.Error.WriteLine($"build-content: unknown option '{args[i]}'");
                    return 2;
                }
            }
            return SongContentBuilder.Build(dir, Console.Out);
        }
        if (args.Length == 2 && args[0] == "diag-wet") { Beatfield.Tools.Content.DiagWet.Run(args[1]); return 0; }
        if (args.Length == 2 && args[0] == "diag-parts") { Beatfield.Tools.Content.DiagBands.Parts(args[1]); return 0; }
        if (args.Length == 2 && args[0] == "diag-bands") { Beatfield.Tools.Content.DiagBands.Run(args[1]); return 0; }
        if (args.Length == 3 && args[0] == "diag-spec") { Beatfield.Tools.Content.DiagPng.Spectrogram(args[1], args[2]); return 0; }
        if (args.Length == 6 && args[0] == "diag-map") { Beatfield.Tools.Content.DiagPng.ChartMap(args[1], int.Parse(args[2]), int.Parse(args[3]), int.Parse(args[4]), args[5]); return 0; }
        if (args.Length == 1 && args[0] == "diag-charts") { Beatfield.Tools.Content.DiagCharts.Run(); return 0; }
        if (args.Length > 1 && args[0] == "diag") { Beatfield.Tools.Content.Diag.Run(args[1]); return 0; }
        Console.Error.WriteLine("usage: Beatfield.Tools <command> [options]");
        Console.Error.WriteLine("  build-content [--out DIR]   render the demo songs, previews and charts (default DIR: content)");
        return 2;
    }
}
