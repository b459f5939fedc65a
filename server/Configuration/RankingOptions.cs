namespace Quillmark.Server.Configuration;

/// <summary>Where leaderboard rankings are kept: in this process ("memory") or in Redis sorted sets that every node shares ("redis").</summary>
public sealed class RankingOptions
{
    public const string Memory = "memory";
    public const string Redis = "redis";

    public string Provider { get; set; } = Memory;

    /// <summary>The StackExchange.Redis configuration text, for example "10.0.0.7:6379"; a password goes in through <see cref="RedisPasswordVariable"/>.</summary>
    public string? RedisConfiguration { get; set; }

    /// <summary>Name of the environment variable that holds the Redis password, if the server needs one.</summary>
    public string? RedisPasswordVariable { get; set; }

    /// <summary>Put in front of every key, so several deployments can share one Redis.</summary>
    public string KeyPrefix { get; set; } = "quillmark:";

    /// <summary>The Redis configuration fit to print: endpoints and options, never a password given in it.</summary>
    public string DescribeRedis()
    {
        if (string.IsNullOrWhiteSpace(RedisConfiguration))
        {
            return string.Empty;
        }

        try
        {
            return StackExchange.Redis.ConfigurationOptions.Parse(RedisConfiguration).ToString(includePassword: false);
        }
        catch (ArgumentException)
        {
            return "(unreadable configuration)";
        }
    }
}
