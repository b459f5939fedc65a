using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Services.Bench;

/// <summary>
/// Latencies in nanoseconds counted into fixed log-linear buckets: exact below 256 ns, then 128 buckets per
/// doubling (under 0.8 % apart) up to about 18 minutes. Recording touches one preallocated array and never
/// allocates; histograms of several driver processes add up bucket by bucket.
/// </summary>
public sealed class LatencyHistogram
{
    private const int SubBuckets = 128;
    private const int Exact = 2 * SubBuckets;
    private const int MaxShift = 33;
    private const int Length = Exact + (MaxShift * SubBuckets);

    private readonly long[] _counts = new long[Length];

    public long Count { get; private set; }

    /// <summary>The longest latency recorded, exact rather than a bucket's.</summary>
    public long MaxNanoseconds { get; private set; }

    public void RecordElapsed(long startTimestamp) =>
        Record((long)((Stopwatch.GetTimestamp() - startTimestamp) * (1e9 / Stopwatch.Frequency)));

    public void Record(long nanoseconds)
    {
        var value = Math.Max(0, nanoseconds);
        _counts[IndexOf(value)]++;
        Count++;
        if (value > MaxNanoseconds)
        {
            MaxNanoseconds = value;
        }
    }

    public void Add(LatencyHistogram other)
    {
        for (var i = 0; i < Length; i++)
        {
            _counts[i] += other._counts[i];
        }

        Count += other.Count;
        MaxNanoseconds = Math.Max(MaxNanoseconds, other.MaxNanoseconds);
    }

    /// <summary>
    /// The latency below which the fraction <paramref name="quantile"/> of the calls fall, in milliseconds: the middle of
    /// the bucket holding the call of that rank in sorted order (the rank the sorted-list reports of this bench use).
    /// </summary>
    public double QuantileMilliseconds(double quantile)
    {
        if (Count == 0)
        {
            return double.NaN;
        }

        var rank = Math.Min(Count - 1, (long)(quantile * Count));
        long seen = 0;
        for (var i = 0; i < Length; i++)
        {
            seen += _counts[i];
            if (seen > rank)
            {
                (var low, var high) = BoundsOf(i);
                return Math.Min((low + high) / 2.0, MaxNanoseconds) / 1e6;
            }
        }

        return MaxNanoseconds / 1e6;
    }

    /// <summary>"count max index:count ..." with only the buckets that hold calls.</summary>
    public string Format()
    {
        var text = new StringBuilder();
        text.Append(Count.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(MaxNanoseconds.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < Length; i++)
        {
            if (_counts[i] != 0)
            {
                text.Append(' ').Append(i.ToString(CultureInfo.InvariantCulture)).Append(':').Append(_counts[i].ToString(CultureInfo.InvariantCulture));
            }
        }

        return text.ToString();
    }

    public static LatencyHistogram Parse(string text)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
        {
            throw new FormatException("A histogram needs its count and maximum: " + text);
        }

        var histogram = new LatencyHistogram { MaxNanoseconds = long.Parse(parts[1], CultureInfo.InvariantCulture) };
        foreach (var part in parts.AsSpan(2))
        {
            var colon = part.IndexOf(':', StringComparison.Ordinal);
            var index = colon > 0 ? int.Parse(part.AsSpan(0, colon), CultureInfo.InvariantCulture) : -1;
            if (index < 0 || index >= Length)
            {
                throw new FormatException("Not a bucket of a histogram: " + part);
            }

            var count = long.Parse(part.AsSpan(colon + 1), CultureInfo.InvariantCulture);
            histogram._counts[index] += count;
            histogram.Count += count;
        }

        if (histogram.Count != long.Parse(parts[0], CultureInfo.InvariantCulture))
        {
            throw new FormatException("A histogram's buckets do not add up to its count: " + text);
        }

        return histogram;
    }

    internal static int IndexOf(long nanoseconds)
    {
        if (nanoseconds < Exact)
        {
            return (int)nanoseconds;
        }

        var shift = Math.Min(MaxShift, 63 - BitOperations.LeadingZeroCount((ulong)nanoseconds) - 7);
        var sub = Math.Min((int)(nanoseconds >> shift), (2 * SubBuckets) - 1);
        return Exact + ((shift - 1) * SubBuckets) + sub - SubBuckets;
    }

    internal static (long Low, long High) BoundsOf(int index)
    {
        if (index < Exact)
        {
            return (index, index);
        }

        var shift = ((index - Exact) / SubBuckets) + 1;
        var sub = ((index - Exact) % SubBuckets) + SubBuckets;
        return ((long)sub << shift, ((long)(sub + 1) << shift) - 1);
    }
}
