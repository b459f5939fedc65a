using Orbitrek.Game.Frontend.Network;

namespace Orbitrek.App;

/// <summary>The backend the game talks to this launch, and the embedded server when the game runs its own.</summary>
public sealed record ResolvedBackend(BackendSettings Settings, EmbeddedBackend? Embedded) : IAsyncDisposable
{
    public async ValueTask DisposeAsync()
    {
        if (Embedded is not null)
        {
            await Embedded.DisposeAsync().ConfigureAwait(false);
        }
    }
}
