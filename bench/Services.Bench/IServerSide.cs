namespace Services.Bench;

/// <summary>The server the load driver talks to, in this process or in a child, with its probe between phases.</summary>
public interface IServerSide : IAsyncDisposable
{
    string DirectoryBaseAddress { get; }

    Task BeginAsync(string operation);

    Task<string> EndAsync();
}
