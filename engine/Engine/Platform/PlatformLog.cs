/*
 * Writes each message to one of two text writers, then hands it to the attached sinks in the order
 * they were added. One lock guards both writers and the replacement of the sink array.
 */
namespace Orbitrek.Engine;

/// <summary>Writes ordinary lines to standard output and error lines to standard error, and to any attached sinks.</summary>
public sealed class PlatformLog : ILog
{
    private readonly TextWriter _out;
    private readonly TextWriter _err;
    private readonly object _gate = new();
    private ILog[] _sinks = [];

    public PlatformLog() : this(Console.Out, Console.Error) { }

    public PlatformLog(TextWriter output, TextWriter errors)
    {
        _out = output ?? throw new ArgumentNullException(nameof(output));
        _err = errors ?? throw new ArgumentNullException(nameof(errors));
    }

    public void AddSink(ILog sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate)
        {
            // Builds a new array rather than changing the old one, so a loop already running over
            // the sinks in another thread is undisturbed.
            _sinks = [.. _sinks, sink];
        }
    }

    public void Line(string message)
    {
        message ??= "";
        lock (_gate)
        {
            _out.WriteLine(message);
        }

        // Runs outside the lock, so a slow sink does not hold up other writers, but sinks can be
        // called from several threads at once.
        foreach (var sink in _sinks)
        {
            sink.Line(message);
        }
    }

    public void Error(string message)
    {
        message ??= "";
        lock (_gate)
        {
            _err.WriteLine(message);
        }

        foreach (var sink in _sinks)
        {
            sink.Error(message);
        }
    }
}
