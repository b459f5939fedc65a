using Quillmark.Server.Accounts;
using Quillmark.Server.Achievements;
using Quillmark.Server.Directory;
using Quillmark.Server.Documents;
using Quillmark.Server.Leaderboards;

namespace Quillmark.Server.Storage;

/// <summary>The durable data of the backend, one store per area; a database engine provides all of them.</summary>
public interface IBackendStore : IDisposable
{
    IApplicationStore Applications { get; }

    IAccountStore Accounts { get; }

    ILeaderboardStore Leaderboards { get; }

    IAchievementStore Achievements { get; }

    IDocumentStore Documents { get; }

    /// <summary>The shared list of server nodes; null for an engine that only one node can use.</summary>
    INodeStore? Nodes { get; }

    /// <summary>Where the data lives, without credentials, for start-up lines and logs.</summary>
    string Description { get; }
}
