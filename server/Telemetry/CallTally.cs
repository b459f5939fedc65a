/*
 * Counts calls over a sliding minute in a ring of 60 one-second slots. A MeterListener hands each
 * measurement of the calls counter to OnCall, which adds it to the current second's slot, and
 * LastMinute sums the slots that are still recent. The three arrays describe the same slots and
 * are read and written together under the gate.
 */
using System.Diagnostics.Metrics;

namespace Quillmark.Server.Telemetry;

/// <summary>
/// Calls and failed calls of the last minute, per second, read from the same <see cref="ServerMetrics.Calls"/>
/// counter Prometheus scrapes, so the console and the dashboards never disagree about what was counted.
/// </summary>
public sealed class CallTally : IDisposable
{
    private const int Seconds = 60;

    private readonly MeterListener _listener = new();
    private readonly TimeProvider _time;
    private readonly long[] _calls = new long[Seconds];
    private readonly long[] _errors = new long[Seconds];
    private readonly long[] _stamps = new long[Seconds];
    private readonly object _gate = new();

    public CallTally(TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        _listener.InstrumentPublished = (instrument, listener) =>
        {
            if (ReferenceEquals(instrument, ServerMetrics.Calls))
            {
                listener.EnableMeasurementEvents(instrument);
            }
        };
        _listener.SetMeasurementEventCallback<long>(OnCall);
        // Start announces instruments that already exist, so both callbacks must be set before it.
        _listener.Start();
    }

    /// <summary>Calls and errors (outcomes other than ok) counted in the last 60 seconds.</summary>
    public (long Calls, long Errors) LastMinute()
    {
        var now = _time.GetUtcNow().ToUnixTimeSeconds();
        long calls = 0, errors = 0;
        lock (_gate)
        {
            for (var i = 0; i < Seconds; i++)
            {
                // At second 1000 a slot stamped 941 still counts, being 59 seconds old, while one
                // stamped 940 does not.
                if (now - _stamps[i] < Seconds)
                {
                    calls += _calls[i];
                    errors += _errors[i];
                }
            }
        }

        return (calls, errors);
    }

    public void Dispose() => _listener.Dispose();

    private void OnCall(Instrument instrument, long measurement, ReadOnlySpan<KeyValuePair<string, object?>> tags, object? state)
    {
        // A measurement without an outcome tag counts as a success.
        var failed = false;
        foreach (var tag in tags)
        {
            if (tag.Key == "outcome")
            {
                failed = tag.Value is not "ok";
            }
        }

        var now = _time.GetUtcNow().ToUnixTimeSeconds();
        var slot = (int)(now % Seconds);
        lock (_gate)
        {
            // Seconds 65 and 125 share slot 5, so a different stamp means the counts are from an
            // earlier minute and must be cleared first.
            if (_stamps[slot] != now)
            {
                _stamps[slot] = now;
                _calls[slot] = 0;
                _errors[slot] = 0;
            }

            _calls[slot] += measurement;
            _errors[slot] += failed ? measurement : 0;
        }
    }
}
