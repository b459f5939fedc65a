using Quillmark.ConnectivitySDK;

namespace Quillmark.PluginExecutor.Abstractions;

/// <summary>Hands an outgoing message to the transport; the caller does not wait for the write.</summary>
public delegate void SendDelegate(EnvelopeData envelopeData);
