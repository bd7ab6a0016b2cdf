namespace Beatfield.Platform;

/// <summary>The UI driver could not do what a test asked: the message says what it looked for and what it found.</summary>
public sealed class UiDriverException : Exception
{
    public UiDriverException(string message) : base(message)
    {
    }

    public UiDriverException()
    {
    }

    public UiDriverException(string message, Exception inner) : base(message, inner)
    {
    }
}
