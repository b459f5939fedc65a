/*
 * Plays the network side for stream tests: reads consume a fixed byte array from a moving
 * position, while writes collect in memory and can be held back or made to fail. A write signals
 * its start, waits for the gate if one is set, and only then either fails or stores its bytes.
 */
using Quillmark.Connectivity.TCP.Core.Streams;

namespace Quillmark.Client.Tests;

/// <summary>A socket stand-in: serves fixed incoming bytes, records every read and write call.</summary>
internal sealed class ScriptedNetworkStream : INetworkStream
{
    private readonly byte[] _incoming;
    /// <summary>
    /// Guards the written bytes and the write log, so Written returns a consistent copy during
    /// concurrent writes. Reads don't take it.
    /// </summary>
    private readonly object _gate = new();
    private readonly MemoryStream _written = new();
    private int _readPosition;

    public ScriptedNetworkStream(byte[]? incoming = null)
    {
        _incoming = incoming ?? [];
    }

    public List<int> ReadSizes { get; } = new();

    public List<int> WriteSizes { get; } = new();

    /// <summary>Write calls with this index or later fail.</summary>
    public int FailWritesFrom { get; set; } = int.MaxValue;

    /// <summary>When set, the next write waits for it before completing.</summary>
    public TaskCompletionSource? WriteGate { get; set; }

    /// <summary>Completed when the first write call begins.</summary>
    public TaskCompletionSource WriteStarted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public bool DataAvailable => _readPosition < _incoming.Length;

    public byte[] Written
    {
        get
        {
            lock (_gate)
            {
                return _written.ToArray();
            }
        }
    }

    /// <summary>
    /// Returns what is left when less than count remains, then 0 at the end. With 5 bytes left and
    /// a count of 8 it logs 5, and the next call logs 0.
    /// </summary>
    public int Read(byte[] buffer, int offset, int count)
    {
        var n = Math.Min(count, _incoming.Length - _readPosition);
        Array.Copy(_incoming, _readPosition, buffer, offset, n);
        _readPosition += n;
        ReadSizes.Add(n);
        return n;
    }

    public ValueTask<int> ReadAsync(byte[] buffer, int offset, int count) => ValueTask.FromResult(Read(buffer, offset, count));

    public async Task WriteAsync(byte[] buffer, int offset, int count)
    {
        // Signalled before the gate is awaited, so a test can wait for WriteStarted and know that
        // a write is in progress.
        WriteStarted.TrySetResult();
        var gate = WriteGate;
        if (gate is not null)
        {
            await gate.Task;
        }

        lock (_gate)
        {
            if (WriteSizes.Count >= FailWritesFrom)
            {
                // A failed write is logged as a negative size and still advances the index, so
                // later writes fail too while FailWritesFrom is unchanged.
                WriteSizes.Add(-count);
                throw new IOException("socket closed");
            }

            WriteSizes.Add(count);
            _written.Write(buffer, offset, count);
        }
    }
}
