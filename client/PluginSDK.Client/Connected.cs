namespace Quillmark.PluginSDK.Client;

/// <summary>The session is established and calls can be made.</summary>
public delegate void Connected();
