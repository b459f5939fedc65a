namespace Quillmark.Server.Accounts;

/// <summary>
/// A token bucket per key: a tenth of the rate at once, at least ten (never more than the rate), refilled evenly over
/// the minute, so a crowd behind one address may all act together while a flood from it is held to the rate.
/// </summary>
public sealed class RateBuckets
{
    private const int MaxTrackedKeys = 100_000;

    private readonly Dictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;
    private readonly double _perSecond;

    public RateBuckets(int perMinute, TimeProvider time)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(perMinute);
        ArgumentNullException.ThrowIfNull(time);
        _time = time;
        _perSecond = perMinute / 60.0;
        Burst = Math.Min(perMinute, Math.Max(10, perMinute / 10));
    }

    public int Burst { get; }

    /// <summary>Takes one from the bucket of <paramref name="key"/>; when it is empty, <paramref name="wait"/> is the time until it holds one.</summary>
    public bool TryTake(string key, out TimeSpan wait)
    {
        var now = _time.GetUtcNow();
        lock (_buckets)
        {
            if (!_buckets.TryGetValue(key, out var bucket))
            {
                if (_buckets.Count >= MaxTrackedKeys)
                {
                    Prune(now);
                }

                bucket = new Bucket { Tokens = Burst, Updated = now };
                _buckets[key] = bucket;
            }

            bucket.Tokens = Math.Min(Burst, bucket.Tokens + ((now - bucket.Updated).TotalSeconds * _perSecond));
            bucket.Updated = now;
            if (bucket.Tokens >= 1)
            {
                bucket.Tokens -= 1;
                wait = TimeSpan.Zero;
                return true;
            }

            wait = TimeSpan.FromSeconds((1 - bucket.Tokens) / _perSecond);
            return false;
        }
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, bucket) in _buckets.ToArray())
        {
            if (bucket.Tokens + ((now - bucket.Updated).TotalSeconds * _perSecond) >= Burst)
            {
                _buckets.Remove(key);
            }
        }
    }

    private sealed class Bucket
    {
        public double Tokens;
        public DateTimeOffset Updated;
    }
}
