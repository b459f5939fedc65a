namespace Quillmark.Server.Accounts;

/// <summary>Where messages for people go (reset tokens and the like) on a server that sends no e-mail: the operator forwards them.</summary>
public interface IOperatorOutbox
{
    Task DeliverAsync(string recipient, string subject, string body);
}
