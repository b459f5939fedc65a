namespace Quillmark.Client.Connectivity;

/// <summary>Carries out one connection attempt; its outcome arrives through the session callbacks.</summary>
public interface ISessionFactory
{
    Task Create();
}
