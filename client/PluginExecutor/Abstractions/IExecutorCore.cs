namespace Quillmark.PluginExecutor.Abstractions;

/// <summary>Owns the request tracker and the current envelope factory and executor.</summary>
public interface IExecutorCore : IDisposable
{
    IEnvelopeFactory EnvelopeFactory { get; }

    IEnvelopeExecutor EnvelopeExecutor { get; }

    IRequestTracker RequestTracker { get; }

    void Use(IPluginRegistrator registrator);
}
