using Quillmark.PluginSDK;

namespace Quillmark.Server.Plugins;

/// <summary>Answers which session the call being served came from; the session server supplies it.</summary>
public delegate SessionId? CallerSession();
