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
        Console.Error.WriteLine("usage: Beatfield.Tools <command> [options]");
        Console.Error.WriteLine("  build-content [--out DIR]   render the demo songs, previews and charts (default DIR: content)");
        return 2;
    }
}
