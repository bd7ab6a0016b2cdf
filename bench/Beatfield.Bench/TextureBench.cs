using System.Diagnostics;
using Beatfield.Game.scenes;
using Beatfield.Platform;

namespace Beatfield.Bench;

/// <summary>How long each picture made by code takes to make (the game makes them all at start).</summary>
public static class TextureBench
{
    public static void Run()
    {
        var lib = new TextureLibrary();
        Ui.RegisterTextures(lib);
        NoteTextures.Register(lib);
        var total = Stopwatch.StartNew();
        foreach (var g in lib.All)
        {
            var sw = Stopwatch.StartNew();
            _ = g.Pixels;
            Console.WriteLine($"{sw.Elapsed.TotalMilliseconds,8:0.0} ms  {g.Width}x{g.Height}  {g.Key}");
        }
        Console.WriteLine($"{total.Elapsed.TotalMilliseconds,8:0.0} ms  all, one thread");
    }
}
