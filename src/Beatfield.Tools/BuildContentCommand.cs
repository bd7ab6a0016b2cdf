using Beatfield.Tools.Content;

namespace Beatfield.Tools;

/// <summary>build-content: makes the demo content (songs, previews, charts, lists, pictures, sounds).
/// Deterministic: rerunning it writes the same files.</summary>
public static class BuildContentCommand
{
    public static int Run(string[] args, TextWriter log)
    {
        var cl = new CommandLine(args, new HashSet<string>());
        var dir = cl.Get("out") ?? "content";
        cl.RejectUnknown();
        var status = SongContentBuilder.Build(dir, log);
        return status != 0 ? status : ListContentBuilder.Build(dir, log);
    }
}
