using Beatfield.Tools.Content;

namespace Beatfield.Tools;

public static class Program
{
    private const string Usage = """
        usage: Beatfield.Tools <command> [options]
          build-content [--out DIR]              render the demo songs, previews, charts, lists, pictures and sounds
          play --song CODE --difficulty N [--gauge standard|reverse] [--autoplay] [--input FILE] [--fps N] [--content DIR] [--data-dir DIR]
          save show|check [--data-dir DIR]       the save record, decrypted (check: exit 1 when it is damaged)
          validate [DIR]                         check every data file, list, chart and asset of a content folder
          pack IN.json OUT                       encrypt a JSON document into a data file
          unpack IN [OUT.json]                   decrypt a data file and pretty-print its JSON
          build-lists [--out DIR]                write the demo lists, pictures and sounds (default DIR: content)
        """;

    public static int Main(string[] args)
    {
        try
        {
            return Dispatch(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }
    }

    public static int Dispatch(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.Error.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        var rest = args[1..];
        return args[0] switch
        {
            "play" => PlayCommand.Run(rest, Console.Out, Console.Error),
            "build-content" => BuildContentCommand.Run(rest, Console.Out),
            "save" => SaveCommand.Run(rest, Console.Out, Console.Error),
            "validate" => DataFileCommands.Validate(rest, Console.Out, Console.Error),
            "pack" => DataFileCommands.Pack(rest, Console.Out),
            "unpack" => DataFileCommands.Unpack(rest, Console.Out),
            "build-lists" => Content.ListContentBuilder.Build(rest.Length == 2 && rest[0] == "--out" ? rest[1] : "content", Console.Out),
            _ => throw new UsageException($"unknown command \"{args[0]}\" (try --help)"),
        };
    }
}
