namespace Beatfield.Tools;

/// <summary>The tools' exit codes, as the README lists them.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The work ran and found a problem: validate's problems, a play that could not start, a damaged save.</summary>
    public const int Problem = 1;

    /// <summary>A bad command line or input file.</summary>
    public const int Usage = 2;

    /// <summary>Something that had to be written (an output, the save record) could not be.</summary>
    public const int NotWritten = 3;
}

/// <summary>A bad command line or input file: printed as one line, exit code 2.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}

/// <summary>An output or the save record could not be written: printed as one line, exit code 3.</summary>
public sealed class NotWrittenException : Exception
{
    public NotWrittenException(string message) : base(message) { }
}
