namespace Quillmark.Server.Configuration;

/// <summary>A command line the server cannot act on; the message is shown to the operator as it is.</summary>
public sealed class CommandLineException(string message) : Exception(message);
