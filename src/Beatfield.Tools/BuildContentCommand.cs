using Beatfield.Tools.Content;

namespace Beatfield.Tools;

/// <summary>build-content: makes the demo content (songs, previews, charts, lists, pictures, sounds);
/// build-lists: the lists, pictures and sounds alone. Deterministic: rerunning it writes the same files.</summary>
public static class BuildContentCommand
{
    public static int Run(string dir, TextWriter log) => Writing(dir, () =>
    {
        var status = SongContentBuilder.Build(dir, log);
        return status != 0 ? status : ListContentBuilder.Build(dir, log);
    });

    public static int RunLists(string dir, TextWriter log) => Writing(dir, () => ListContentBuilder.Build(dir, log));

    private static int Writing(string dir, Func<int> build)
    {
        if (File.Exists(dir)) throw new UsageException($"--out: {dir} is a file, not a folder");
        try
        {
            return build();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new NotWrittenException($"{dir}: {e.Message}");
        }
        catch (AggregateException e) when (e.InnerExceptions.All(x => x is IOException or UnauthorizedAccessException))
        {
            throw new NotWrittenException($"{dir}: {e.InnerExceptions[0].Message}");
        }
    }
}
