namespace Quillmark.PluginSDK.Client;

/// <summary>A connection attempt failed and the reconnection policy gave up.</summary>
public delegate void FailedToConnect(string errorMessage);
