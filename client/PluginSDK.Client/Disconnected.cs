namespace Quillmark.PluginSDK.Client;

/// <summary>The connection is lost or closed for good; pending calls have been cancelled.</summary>
public delegate void Disconnected(string errorMessage);
