/*
 * Starts the desktop program: it parses the arguments, settles the content and data directories,
 * then hands over to DesktopHost.Run, whose result becomes the exit code. Arguments that do not
 * parse and a missing content directory give 2, an I/O or access error out of the host gives 1,
 * and help gives 0.
 */
using Beatfield.Desktop.Hosting;

namespace Beatfield.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Beatfield: {error}");
            return 2;
        }
        if (options.Help)
        {
            DesktopOptions.WriteHelp(Console.Out);
            return 0;
        }
        string content;
        if (options.ContentDirectory is { } given)
        {
            if (!Directory.Exists(given))
            {
                Console.Error.WriteLine($"Beatfield: --content: no directory \"{given}\"");
                return 2;
            }
            // Made absolute here, so a later change of the current directory cannot alter which
            // directory is meant.
            content = Path.GetFullPath(given);
        }
        else
        {
            var found = ContentLocator.Find(AppContext.BaseDirectory, Directory.GetCurrentDirectory());
            if (found is null)
            {
                Console.Error.WriteLine("Beatfield: no content directory found next to the program or above the current directory (use --content DIR)");
                return 2;
            }
            content = found;
        }
        var data = Path.GetFullPath(options.DataDirectory ?? ContentLocator.DefaultDataDirectory());
        try
        {
            return new DesktopHost(options, content, data).Run();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Beatfield: {e.Message}");
            return 1;
        }
    }
}
