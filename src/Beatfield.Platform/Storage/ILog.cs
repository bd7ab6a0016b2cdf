/*
 * Sends messages of three levels to up to three outputs. Info, Warn and Error share one private
 * Write, which stamps the line with the supplied clock and passes it to whichever of the captured
 * list, standard error and file are present.
 */
namespace Beatfield.Platform;

public interface ILog
{
    void Info(string message);
    void Warn(string message);
    void Error(string message);
}

/// <summary>Writes to standard error and, when given, to a file (kept open, flushed per line).</summary>
public sealed class TextLog : ILog, IDisposable
{
    private readonly TextWriter? file;
    private readonly TextWriter? console;
    private readonly Func<double> clock;
    private readonly object gate = new();

    public TextLog(string? filePath, bool toStandardError, Func<double> clock)
    {
        this.clock = clock;
        console = toStandardError ? Console.Error : null;
        if (filePath is not null)
        {
            try
            {
                // A bare file name has no folder part, so the path is made absolute first.
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(filePath))!);
                file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Logging goes on without the file: it stays null and Write skips it.
                Console.Error.WriteLine($"log: cannot open {filePath}: {e.Message}");
            }
        }
    }

    public int Errors { get; private set; }
    public int Warnings { get; private set; }

    /// <summary>Every line written, for tests that read what was logged.</summary>
    public List<string>? Captured { get; set; }

    public void Info(string message) => Write("info", message);

    public void Warn(string message)
    {
        Warnings++;
        Write("warn", message);
    }

    public void Error(string message)
    {
        Errors++;
        Write("error", message);
    }

    private void Write(string level, string message)
    {
        var line = $"[{clock():0.000}] {level}: {message}";
        // One lock spans all outputs, so lines from several threads reach each in the same order.
        lock (gate)
        {
            Captured?.Add(line);
            console?.WriteLine(line);
            file?.WriteLine(line);
        }
    }

    /// <summary>
    /// Standard error belongs to the process, so only the file is closed.
    /// </summary>
    public void Dispose() => file?.Dispose();
}
