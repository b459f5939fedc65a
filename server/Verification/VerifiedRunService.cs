using Microsoft.Extensions.Logging;
using Quillmark.Server.Leaderboards;

namespace Quillmark.Server.Verification;

/// <summary>
/// Scores that the server has seen played: a submission to a verified board is replayed off the session
/// threads and ranked only when the replay reproduces it; the run behind each entry is kept for others to
/// watch, and daily boards hand out the day's seed.
/// </summary>
public sealed class VerifiedRunService
{
    public const string NotVerified = "This run could not be verified";
    public const string RunNotFound = "Run not found";
    public const string NotDaily = "This leaderboard has no daily climb";
    public const string VerifiedRunsOnly = "This leaderboard ranks verified runs only: send the score with its run";

    private readonly LeaderboardService _leaderboards;
    private readonly RunVerificationQueue _queue;
    private readonly DailySeeds _seeds;
    private readonly IRunStore _runs;
    private readonly IReadOnlyDictionary<string, VerifiedBoard> _boards;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;

    public VerifiedRunService(LeaderboardService leaderboards, RunVerificationQueue queue, DailySeeds seeds, IRunStore runs,
        IEnumerable<VerifiedBoard> boards, TimeProvider time, ILogger<VerifiedRunService> logger)
    {
        ArgumentNullException.ThrowIfNull(leaderboards);
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(seeds);
        ArgumentNullException.ThrowIfNull(runs);
        ArgumentNullException.ThrowIfNull(boards);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(logger);
        _leaderboards = leaderboards;
        _queue = queue;
        _seeds = seeds;
        _runs = runs;
        _boards = boards.ToDictionary(board => board.ShortCode, StringComparer.Ordinal);
        _time = time;
        _logger = logger;
    }

    public RunVerificationQueue Queue => _queue;

    /// <summary>A player's plain submission is refused here: the board takes only scores whose run was replayed.</summary>
    public bool RequiresRun(string? shortCode) => shortCode is not null && _boards.TryGetValue(shortCode, out var board) && board.Mode is not null;

    /// <summary>Today's seed of a daily board and the board version that ranks today's runs.</summary>
    public async Task<(DateOnly Day, int Seed, int Version)> GetDailySeedAsync(string shortCode)
    {
        var board = await _leaderboards.GetLeaderboardAsync(shortCode).ConfigureAwait(false);
        if (!_boards.TryGetValue(board.ShortCode, out var verified) || !verified.DailySeed)
        {
            throw new ServiceException(NotDaily);
        }

        var today = _seeds.Today;
        return (today, _seeds.SeedOf(today), board.CurrentVersion);
    }

    public async Task<StoredScore> SubmitAsync(string userId, string? userName, string shortCode, double value, int tokens, string? gameVersion, byte[]? run)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        var definition = await _leaderboards.GetLeaderboardAsync(shortCode).ConfigureAwait(false);
        if (!double.IsFinite(value))
        {
            throw new ServiceException("Score value must be a finite number");
        }

        if (!_boards.TryGetValue(definition.ShortCode, out var board) || board.Mode is null)
        {
            // A board without verification takes the score as a plain one; the run is not needed there.
            return await _leaderboards.SubmitScoreAsync(userId, userName, shortCode, value, null).ConfigureAwait(false);
        }

        var expectedSeed = board.DailySeed ? _seeds.SeedOf(_seeds.Today) : (int?)null;
        var claim = new RunClaim(board.Mode, expectedSeed, value, tokens, gameVersion ?? "", run ?? []);
        var verdict = run is null || run.Length == 0
            ? RunVerdict.Refuse("the score came without its run")
            : await _queue.VerifyAsync(claim).ConfigureAwait(false);
        if (!verdict.Verified)
        {
            _logger.LogInformation("Refused a run of {UserId} on {ShortCode} worth {Value}: {Reason}", userId, shortCode, value, verdict.Reason);
            throw new ServiceException(NotVerified + ": " + verdict.Reason);
        }

        var stored = await _leaderboards.SubmitScoreAsync(userId, userName, shortCode, value, null).ConfigureAwait(false);
        // Only the run that made the entry stands behind it; a lesser run changes nothing.
        if (stored.Value.Equals(value))
        {
            await _runs.SaveAsync(new StoredRun(definition.ShortCode, stored.LeaderboardVersion, userId, userName, value, claim.GameVersion, run!), _time.GetUtcNow()).ConfigureAwait(false);
        }

        return stored;
    }

    public async Task<StoredRun> GetRunAsync(string shortCode, int version, string userId)
    {
        if (string.IsNullOrEmpty(userId))
        {
            throw new ServiceException("UserId is required");
        }

        var board = await _leaderboards.GetLeaderboardAsync(shortCode).ConfigureAwait(false);
        var resolved = version < 0 ? board.CurrentVersion : version;
        var score = await _leaderboards.GetUserScoreAsync(shortCode, resolved, userId).ConfigureAwait(false);
        var run = score is null ? null : await _runs.FindAsync(board.ShortCode, resolved, userId).ConfigureAwait(false);
        // A run kept for a value the entry no longer has is not the run behind it.
        if (run is null || !run.Value.Equals(score!.Value))
        {
            throw new ServiceException(RunNotFound);
        }

        return run with { UserName = score.UserName ?? run.UserName };
    }
}
