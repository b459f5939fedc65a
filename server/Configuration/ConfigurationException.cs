namespace Quillmark.Server.Configuration;

/// <summary>A configuration file or setting that cannot be used; the message names the setting.</summary>
public sealed class ConfigurationException(string message, Exception? inner = null) : Exception(message, inner);
