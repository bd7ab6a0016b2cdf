namespace Beatfield.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Beatfield.Tools <command> [options]");
        return 2;
    }
}
