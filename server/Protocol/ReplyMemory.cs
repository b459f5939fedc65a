using System.Net;

namespace Quillmark.Server.Protocol;

/// <summary>
/// What replies waiting for their sockets may hold, per remote address and for the whole server, on top of each
/// session's own budget: sessions that never read cannot add up to more than these, however many they open or
/// however large each one's frame. Small replies count against the server only, so the players who share an
/// address with a hoarder (behind one NAT) keep getting their everyday answers.
/// </summary>
internal sealed class ReplyMemory(long bytesPerAddress, long bytesPerServer)
{
    private readonly Dictionary<IPAddress, Share> _shares = new();
    /// <summary>Frames up to this size count against the server's budget but not their address's.</summary>
    public const int SmallReplyBytes = 64 * 1024;

    private long _total;
    private long _peak;

    public long BytesPerAddress { get; } = bytesPerAddress;

    public long BytesPerServer { get; } = bytesPerServer;

    /// <summary>Reply bytes waiting over all sessions now.</summary>
    public long Total => Interlocked.Read(ref _total);

    /// <summary>The most reply bytes that ever waited at once.</summary>
    public long Peak => Interlocked.Read(ref _peak);

    public Share Join(IPAddress address)
    {
        lock (_shares)
        {
            if (!_shares.TryGetValue(address, out var share))
            {
                share = new Share(address);
                _shares[address] = share;
            }

            share.Sessions++;
            return share;
        }
    }

    public void Leave(Share share)
    {
        lock (_shares)
        {
            if (--share.Sessions == 0)
            {
                _shares.Remove(share.Address);
            }
        }
    }

    /// <summary>Counts <paramref name="bytes"/> against the address and the server; false, counting nothing, when either would go over.</summary>
    public bool TryReserve(Share share, int bytes, out bool serverFull)
    {
        serverFull = false;
        var total = Interlocked.Add(ref _total, bytes);
        if (total > BytesPerServer)
        {
            Interlocked.Add(ref _total, -bytes);
            serverFull = true;
            return false;
        }

        if (bytes > SmallReplyBytes && Interlocked.Add(ref share.Bytes, bytes) > BytesPerAddress)
        {
            Interlocked.Add(ref share.Bytes, -bytes);
            Interlocked.Add(ref _total, -bytes);
            return false;
        }

        for (var peak = Interlocked.Read(ref _peak); total > peak; peak = Interlocked.Read(ref _peak))
        {
            if (Interlocked.CompareExchange(ref _peak, total, peak) == peak)
            {
                break;
            }
        }

        return true;
    }

    public void Release(Share share, int bytes)
    {
        if (bytes > SmallReplyBytes)
        {
            Interlocked.Add(ref share.Bytes, -bytes);
        }

        Interlocked.Add(ref _total, -bytes);
    }

    /// <summary>One address's part: its sessions and the reply bytes they have waiting.</summary>
    internal sealed class Share(IPAddress address)
    {
        public long Bytes;

        public IPAddress Address { get; } = address;

        public int Sessions { get; set; }
    }
}
