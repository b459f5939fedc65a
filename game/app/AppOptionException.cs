namespace Orbitrek.App;

/// <summary>A command line the game cannot run with; the message is shown to the user as it is.</summary>
public sealed class AppOptionException : Exception
{
    public AppOptionException(string message)
        : base(message)
    {
    }
}
