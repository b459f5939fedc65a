namespace Quillmark.Connectivity.TCP.Core;

/// <summary>Transport errors go to standard output as the message, the error's message and its stack trace.</summary>
public static class LogExtensions
{
    public static void Log(this Exception error, string message)
    {
        ArgumentNullException.ThrowIfNull(error);
        Console.Out.WriteLine(message + Environment.NewLine + error.Message + Environment.NewLine + error.StackTrace);
    }
}
