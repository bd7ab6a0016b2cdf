/*
 * Runs a private PulseAudio daemon so that a test can play sound without hardware. TryStart
 * launches it in a runtime folder under the work folder, reads its pid and polls it with pactl; it
 * returns null, after a line to the test output, when a program is missing or the daemon does not
 * start or answer. A caller passes the start info of its own process through Apply to point it at
 * this daemon, and disposes the server afterwards to end it.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Beatfield.Tests.Desktop;

/// <summary>A user PulseAudio with a null sink: a real-time sound device on a machine without a sound
/// card. Started only where the pulseaudio program exists; stopped by its own pid.</summary>
internal sealed class NullSoundServer : IDisposable
{
    private readonly string runtimeDir;
    /// <summary>
    /// Zero when the pid file is missing or holds no number; Dispose then has nothing to kill.
    /// </summary>
    private readonly int pid;

    private NullSoundServer(string runtimeDir, int pid)
    {
        this.runtimeDir = runtimeDir;
        this.pid = pid;
    }

    public static NullSoundServer? TryStart(string workDir, ITestOutputHelper output)
    {
        var pulseaudio = WindowTest.FindProgram("pulseaudio");
        var pactl = WindowTest.FindProgram("pactl");
        if (pulseaudio is null || pactl is null)
        {
            output.WriteLine("no pulseaudio here: the game runs on the silent device");
            return null;
        }
        var dir = Path.Combine(workDir, "pulse-runtime");
        Directory.CreateDirectory(dir);
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var start = new ProcessStartInfo(pulseaudio) { RedirectStandardError = true, RedirectStandardOutput = true };
        // -n skips the default start-up script, so only the modules listed here are loaded, and
        // the idle time of −1 keeps the daemon alive while no client is connected.
        foreach (var a in new[]
                 {
                     "-n", "--daemonize=yes", "--exit-idle-time=-1", $"--log-target=file:{Path.Combine(dir, "pulse.log")}",
                     "--load=module-native-protocol-unix", "--load=module-null-sink sink_name=ci_null",
                     // without this the first sound arrives ~2 s late
                     "--load=module-suspend-on-idle timeout=0",
                 })
            start.ArgumentList.Add(a);
        start.Environment["XDG_RUNTIME_DIR"] = dir;
        using (var p = Process.Start(start)!)
        {
            // With --daemonize=yes the launched process ends once start-up has succeeded or
            // failed, so its exit code tells which.
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                output.WriteLine($"pulseaudio did not start ({p.StandardError.ReadToEnd().Trim()}): the game runs on the silent device");
                return null;
            }
        }
        var pidFile = Path.Combine(dir, "pulse", "pid");
        // The daemon runs under another pid than the process started above, hence the file.
        var server = new NullSoundServer(dir, File.Exists(pidFile) && int.TryParse(File.ReadAllText(pidFile).Trim(), out var id) ? id : 0);
        // the daemon answers once its socket is up; a few tries are plenty
        for (var i = 0; i < 200; i++)
        {
            var info = new ProcessStartInfo(pactl, "info") { RedirectStandardOutput = true, RedirectStandardError = true };
            // Without this pactl could ask the user's own sound server and report the wrong one as
            // ready.
            server.Apply(info);
            using var q = Process.Start(info)!;
            q.WaitForExit();
            if (q.ExitCode == 0) return server;
        }
        output.WriteLine("pulseaudio did not answer: the game runs on the silent device");
        // The daemon may be running even though it never answered, so it must not be left behind.
        server.Dispose();
        return null;
    }

    /// <summary>
    /// Call this before starting the process: the environment is handed over at the start. The
    /// folder must be the one the daemon was given, since the socket path is built from it.
    /// </summary>
    public void Apply(ProcessStartInfo start)
    {
        start.Environment["XDG_RUNTIME_DIR"] = runtimeDir;
        start.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(runtimeDir, "pulse", "native");
    }

    public void Dispose()
    {
        if (pid <= 0) return;
        try
        {
            using var p = Process.GetProcessById(pid);
            p.Kill();
            p.WaitForExit(5000);
        }
        catch (ArgumentException)
        {
            // already gone
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
    }
}
