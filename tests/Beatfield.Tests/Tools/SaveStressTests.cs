/*
 * Several workers run side by side, each with its own folder and its own chain of child processes.
 * In a round, a worker starts the save tool, checks which record it says it loaded, reads up to
 * three write acknowledgements, kills it and then loads the folder in the test process through
 * Verify. Two values carry over between rounds: the last acknowledged number, and verified.txt,
 * which holds the number Verify last read and which the next child must report. Per-worker counts
 * are summed for the test output at the end.
 */
using System.Diagnostics;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Tools;
using Xunit.Abstractions;

namespace Beatfield.Tests.Tools;

/// <summary>Kills a process that writes the save record in a loop, at random points of its writes, many
/// times over; after every kill a fresh start must read a whole record — the last one acknowledged or a
/// later one — and never a mixture.</summary>
public class SaveStressTests
{
    private readonly ITestOutputHelper output;

    public SaveStressTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    private const int Kills = 200;

    [Fact]
    public void EveryStartAfterAKillMidWriteReadsAWholeRecord()
    {
        var tool = Path.Combine(AppContext.BaseDirectory, "Beatfield.Tools.dll");
        Assert.True(File.Exists(tool), tool);
        var workers = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        // Rounds up so that the total never falls below Kills: 6 workers get (200 + 5) / 6 = 34
        // rounds each, 204 kills in all.
        var rounds = (Kills + workers - 1) / workers;
        var root = Directory.CreateTempSubdirectory("beatfield-stress-").FullName;
        // One slot per worker, each written only by its owner, so no lock is needed.
        var results = new (int Kills, int MidWrite, int FromBackup, long Writes)[workers];
        try
        {
            Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
            {
                var dir = Path.Combine(root, "w" + w);
                Directory.CreateDirectory(dir);
                // A fixed seed per worker repeats the same waits on each run, though the exact
                // moment of a kill still depends on process timing.
                var random = new Random(1000 + w);
                // -1 means that no record is known to exist yet, so the child must report "loaded
                // none".
                var acknowledged = -1;
                var midWrite = 0;
                var fromBackup = 0;
                long writes = 0;
                for (var round = 0; round < rounds; round++)
                {
                    using var child = StartChild(tool, dir);
                    var first = child.StandardOutput.ReadLine();
                    // Compared with the verified number, not the acknowledged one: a child may
                    // finish write 8 after its line for 7 was read, and the next child then
                    // rightly loads 8.
                    Assert.Equal(acknowledged < 0 ? "loaded none" : "loaded " + LastVerified(dir), first);
                    // Gives 0 to 3; with 0 the child is killed straight after its load line,
                    // perhaps before its first write is done.
                    var wait = random.Next(0, 4);
                    for (var i = 0; i < wait; i++)
                    {
                        var line = child.StandardOutput.ReadLine()!;
                        Assert.StartsWith("wrote ", line, StringComparison.Ordinal);
                        // Skips the six characters of "wrote ", so "wrote 12" gives 12.
                        acknowledged = int.Parse(line.AsSpan(6), System.Globalization.CultureInfo.InvariantCulture);
                        writes++;
                    }
                    child.Kill();
                    // Kill only requests the end; without this wait the folder could still change
                    // while it is inspected.
                    child.WaitForExit();
                    if (Directory.GetFiles(dir, "*.tmp").Length > 0) midWrite++;

                    var (n, source) = Verify(dir);
                    // A null n compares as false, so a record that vanished after an acknowledged
                    // write fails here too.
                    if (acknowledged >= 0) Assert.True(n >= acknowledged, $"read record {n} after write {acknowledged} was acknowledged");
                    if (source == SaveStore.Source.Backup) fromBackup++;
                    if (n is { } read) File.WriteAllText(Path.Combine(dir, "verified.txt"), read.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    // A first write can complete without its line being read; adopting its number
                    // makes the next round expect that record, not "loaded none".
                    if (n is not null && acknowledged < 0) acknowledged = n.Value;
                }
                results[w] = (rounds, midWrite, fromBackup, writes);
            });
        }
        finally
        {
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
        var kills = results.Sum(r => r.Kills);
        output.WriteLine($"{kills} kills by {workers} workers; {results.Sum(r => r.MidWrite)} left a half-written temporary file; " +
                         $"{results.Sum(r => r.FromBackup)} starts fell back to a backup; {results.Sum(r => r.Writes)} writes acknowledged");
        Assert.True(kills >= Kills);
    }

    private static string LastVerified(string dir) => File.ReadAllText(Path.Combine(dir, "verified.txt"));

    private static Process StartChild(string tool, string dir)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(tool);
        info.ArgumentList.Add("save");
        info.ArgumentList.Add("stress");
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dir);
        var p = Process.Start(info)!;
        // Standard error is redirected, so it has to be drained; otherwise a full pipe could block
        // the child.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>A fresh start on the folder: the record it reads must be one written whole.</summary>
    private static (int? Number, SaveStore.Source Source) Verify(string dir)
    {
        using var host = SaveStress.Boot(dir);
        var save = SaveDataSystem.instance!;
        var load = save.LastLoad!;
        Assert.NotEqual(SaveStore.Source.Damaged, load.Source);
        if (!save.foundSaveData) return (null, load.Source);
        var user = UserInfoSystem.instance!;
        var game = GameSystem.instance!;
        var n = SaveStress.Number(game);
        Assert.NotNull(n);
        // Taken before Apply overwrites the loaded state. Apply then sets what record n should
        // contain, so fields mixed from two records would make the descriptions differ.
        var read = SaveStress.Describe(user, game);
        SaveStress.Apply(user, game, n!.Value);
        Assert.Equal(SaveStress.Describe(user, game), read);
        return (n, load.Source);
    }
}
