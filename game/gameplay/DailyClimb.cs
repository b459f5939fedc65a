using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay;

/// <summary>
/// Today's daily climb: the seed every attempt of the UTC day draws its column from. The backend hands out
/// a seed mixed with a secret of its own, so a climb cannot be known days ahead; without the backend the game
/// falls back to a seed of the date alone, the same column offline, whose runs are not ranked.
/// </summary>
public sealed class DailyClimb
{
    public const string DateFormat = "yyyy-MM-dd";
    public const string UnrankedNotice = "Offline: today's climb is not ranked";

    public DailyClimb(DateOnly day, int seed, bool ranked, bool pinned = false)
    {
        Day = day;
        Seed = seed;
        Ranked = ranked;
        Pinned = pinned;
    }

    /// <summary>The UTC day this climb belongs to.</summary>
    public DateOnly Day { get; }

    public int Seed { get; }

    /// <summary>The seed came from the backend, so a finished climb can go on the daily board.</summary>
    public bool Ranked { get; }

    /// <summary>A replay keeps the climb it was recorded on, whatever today's date is.</summary>
    public bool Pinned { get; }

    public string DayText => Day.ToString(DateFormat, CultureInfo.InvariantCulture);

    public static DateOnly UtcDay(DateTimeOffset now) => DateOnly.FromDateTime(now.UtcDateTime);

    /// <summary>The seed of a day from its date alone: what every game draws when the backend cannot be asked.</summary>
    public static int OfflineSeed(DateOnly day)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes("orbitrek-daily:" + day.ToString(DateFormat, CultureInfo.InvariantCulture)), hash);
        return (int)(System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(hash) & 0x7FFFFFFF);
    }

    public static DailyClimb Offline(DateOnly day) => new(day, OfflineSeed(day), ranked: false);

    /// <summary>
    /// The host's climb of today: the one the backend handed out when it is still today's (or a replay pinned
    /// it), otherwise the offline climb of today, kept as the host's climb from then on.
    /// </summary>
    public static DailyClimb Today(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var today = UtcDay((host.GetService<TimeProvider>() ?? TimeProvider.System).GetUtcNow());
        var known = host.GetService<DailyClimb>();
        if (known is not null && (known.Pinned || known.Day == today))
        {
            return known;
        }

        var offline = Offline(today);
        host.AddService(offline);
        return offline;
    }
}
