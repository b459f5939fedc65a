namespace Quillmark.PluginSDK.Client;

/// <summary>Hands out contract objects for the server plugins.</summary>
public interface IProxyProvider
{
    /// <summary>The current session's id; fails while no session is established.</summary>
    SessionId SessionId { get; }

    /// <summary>The contract object of <typeparamref name="TProxy"/>; one client builds at most one per contract and shares it.</summary>
    TProxy GetProxy<TProxy>(Invocation invocation)
        where TProxy : class, IPlugin;
}
