namespace Quillmark.Server.OperatorConsole;

/// <summary>An operator's action the backend refused, with the text the console shows.</summary>
public sealed class ConsoleRefusalException : Exception
{
    public ConsoleRefusalException()
    {
    }

    public ConsoleRefusalException(string message)
        : base(message)
    {
    }

    public ConsoleRefusalException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
