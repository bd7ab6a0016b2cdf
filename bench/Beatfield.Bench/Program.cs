/*
 * Runs one benchmark, chosen by the first argument; with no arguments it runs play. Main takes the
 * content directory from the second argument or searches for it with FindContent, then hands it to
 * the bench, for some with an optional third value. An unknown word prints the usage text and
 * gives exit code 2.
 */
namespace Beatfield.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var what = args.Length > 0 ? args[0] : "play";
        // Handled before args[1] is taken as a content directory, because after window-draw the
        // arguments are options such as --song. Its exit code is passed on.
        if (what == "window-draw") return WindowDrawBench.Run(FindContent(), args.Skip(1).ToArray());
        var content = args.Length > 1 ? args[1] : FindContent();
        switch (what)
        {
            case "play":
                PlaySpeedBench.Run(content, "skyline", 2, args.Length > 2 ? args[2] : null);
                return 0;
            case "warm":
                PlaySpeedBench.Profile(content, "skyline", 2, args.Length > 2 ? int.Parse(args[2]) : 5);
                return 0;
            case "breakdown":
                PlayBreakdown.Run(content, "skyline", 2, args.Length > 2 ? int.Parse(args[2]) : 8, scratch: args.Contains("scratch"));
                return 0;
            case "digest":
                DrawDigest.Run(content);
                return 0;
            case "steady":
                PlaySpeedBench.SteadyOnly(content, "skyline", 2, args.Length > 2 ? int.Parse(args[2]) : 3000);
                return 0;
            case "textures":
                TextureBench.Run();
                return 0;
            case "alloc":
                AllocationProbe.Run(content, autoplay: true);
                AllocationProbe.Run(content, autoplay: false);
                return 0;
            case "alloc-plays":
                AllocationProbe.WholePlays(content, args.Length > 2 ? int.Parse(args[2]) : 40);
                return 0;
            case "replay":
                ReplayBench.Run(content);
                return 0;
            case "notes":
                NoteLoopBench.Run();
                return 0;
            default:
                Console.Error.WriteLine("usage: Beatfield.Bench [play [CONTENT_DIR [TOOLS_PROGRAM]] | warm [CONTENT_DIR [PLAYS]] | steady [CONTENT_DIR [FRAMES]] | breakdown [CONTENT_DIR [PLAYS [scratch]]] | digest [CONTENT_DIR] | alloc [CONTENT_DIR] | replay [CONTENT_DIR] | notes | textures | " + WindowDrawBench.Usage + "]");
                return 2;
        }
    }

    private static string FindContent()
    {
        // Climbs from the working directory to the root and takes a content folder only if it
        // holds Music. When none is found the relative path is returned unchecked, so a failure
        // shows up in the bench that reads it.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "Music"))) return c;
        }
        return "content";
    }
}
