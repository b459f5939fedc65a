namespace Quillmark.Server;

/// <summary>A request the service refuses for a reason the caller can act on; the message is a fixed text meant to reach the client.</summary>
public sealed class ServiceException(string message) : Exception(message);
