namespace Quillmark.Server.Directory;

/// <summary>An application key and one of its environments; <see cref="Address"/> is null when this server's own TCP endpoint serves it.</summary>
public sealed record ApplicationEnvironment(string AppKey, string Environment, string? Address);
