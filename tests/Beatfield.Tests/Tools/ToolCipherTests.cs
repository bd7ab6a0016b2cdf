/*
 * Starts the tools as child processes, with the key variables either set or removed in each
 * child's environment, so the test process keeps its own environment. One record is written under
 * a separate key and checked by a second process given the same key; a third process without the
 * variables must then find no record in that folder.
 */
using System.Diagnostics;
using Beatfield.Game.services;

namespace Beatfield.Tests.Tools;

/// <summary>A build with its own data key: the tools read and write with the key the game uses.</summary>
public class ToolCipherTests
{
    [Fact]
    public void SaveCommandsReadARecordWrittenUnderTheEnvironmentsKey()
    {
        var dir = Path.Combine(Path.GetTempPath(), "beatfield-key-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The count of 1 lets the stress command end by itself, since Tool waits for the
            // process to exit.
            Assert.Equal(0, Tool(dir, true, "save", "stress", "--count", "1", "--data-dir", dir).Code);
            var check = Tool(dir, true, "save", "check", "--data-dir", dir);
            Assert.True(check.Code == 0, check.Out + check.Err);
            Assert.Contains("reads whole", check.Out, StringComparison.Ordinal);
            // under the shipped key the record is not there at all
            Assert.Contains("no save record", Tool(dir, false, "save", "show", "--data-dir", dir).Out, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static (int Code, string Out, string Err) Tool(string dir, bool ownKey, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Beatfield.Tools.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        if (ownKey)
        {
            info.Environment[CipherSettings.PassPhraseVariable] = "a build of its own";
            info.Environment[CipherSettings.SaltVariable] = "with a salt of its own";
        }
        else
        {
            // A child inherits the test runner's environment, so leaving the variables unset is
            // not enough; they are removed in case the runner has them.
            info.Environment.Remove(CipherSettings.PassPhraseVariable);
            info.Environment.Remove(CipherSettings.SaltVariable);
        }
        using var p = Process.Start(info)!;
        // Read in the background while standard output is read to its end; reading one after the
        // other could deadlock once the unread pipe filled up.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, err.Result);
    }
}
