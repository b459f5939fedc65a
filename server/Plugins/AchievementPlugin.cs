/*
 * Exposes the achievement service to clients as plugin calls, each acting for the user signed in
 * on the calling session. Every call goes through Guard, which finds that user first and then runs
 * the operation under PluginFailures.Guard with the operation's name. The operations pass the
 * user's id and the request's values to AchievementService and convert its answer to the wire
 * types. No request supplies a user id, so a caller cannot name another player's achievements.
 */
using Microsoft.Extensions.Logging;
using Quillmark.Plugins.Achievement.Abstractions;
using Quillmark.PluginSDK.Exceptions;
using Quillmark.Server.Achievements;
using WireStats = Quillmark.Plugins.Achievement.Abstractions.AchievementStatsResult;

namespace Quillmark.Server.Plugins;

/// <summary>The achievement plugin: every call acts on the logged-in caller's own achievements.</summary>
public sealed class AchievementPlugin : IAchievementPlugin
{
    private readonly AchievementService _achievements;
    private readonly SessionUsers _users;
    /// <summary>
    /// Invoked anew for each call, so the session is never stored in the plugin.
    /// </summary>
    private readonly CallerSession _caller;
    private readonly ILogger _logger;

    /// <summary>
    /// Every dependency is checked before any field is set, so a missing one fails at construction
    /// and not at the first call.
    /// </summary>
    public AchievementPlugin(AchievementService achievements, SessionUsers users, CallerSession caller, ILogger<AchievementPlugin> logger)
    {
        ArgumentNullException.ThrowIfNull(achievements);
        ArgumentNullException.ThrowIfNull(users);
        ArgumentNullException.ThrowIfNull(caller);
        ArgumentNullException.ThrowIfNull(logger);
        _achievements = achievements;
        _users = users;
        _caller = caller;
        _logger = logger;
    }

    /// <summary>
    /// Unlike the other requests, a null query is allowed here and means a default
    /// UserAchievementQuery.
    /// </summary>
    public Task<AchievementCollectionResult> List(UserAchievementQuery query) => Guard(nameof(List), async user =>
    {
        var request = query ?? new UserAchievementQuery();
        var page = await _achievements.ListAsync(user.UserId, request.Skip, request.Take, (AchievementStatusFilter)request.State).ConfigureAwait(false);
        return new AchievementCollectionResult { IsSuccessful = true, Data = page.Items.Select(a => a.ToWire()).ToList(), TotalCount = page.TotalCount };
    });

    /// <summary>
    /// Require runs inside the lambda, so a missing command is thrown within the guarded call, and
    /// only after the user was found. ShortCode goes to the service as it came; the "!" does no
    /// check at run time.
    /// </summary>
    public Task<UserAchievementResult> Increment(IncrementCommand command) => Guard(nameof(Increment), async user =>
        (await _achievements.IncrementAsync(user.UserId, Require(command).ShortCode!, command.Value).ConfigureAwait(false)).ToWire());

    public Task<UserAchievementResult> Unlock(UnlockCommand command) => Guard(nameof(Unlock), async user =>
        (await _achievements.UnlockAsync(user.UserId, Require(command).ShortCode!).ConfigureAwait(false)).ToWire());

    public Task<UserAchievementResult> Reveal(RevealCommand command) => Guard(nameof(Reveal), async user =>
        (await _achievements.RevealAsync(user.UserId, Require(command).ShortCode!).ConfigureAwait(false)).ToWire());

    public Task<UserAchievementResult> SetValue(SetValueCommand command) => Guard(nameof(SetValue), async user =>
        (await _achievements.SetValueAsync(user.UserId, Require(command).ShortCode!, command.Value).ConfigureAwait(false)).ToWire());

    /// <summary>
    /// Takes no request, so there is nothing to require; the display name comes from the signed-in
    /// user.
    /// </summary>
    public Task<WireStats> Stats() => Guard(nameof(Stats), async user =>
        (await _achievements.StatsAsync(user.UserId, user.DisplayName).ConfigureAwait(false)).ToWire());

    public Task<UserAchievementResult> Get(GetAchievementQuery getAchievementQuery) => Guard(nameof(Get), async user =>
        (await _achievements.GetAsync(user.UserId, Require(getAchievementQuery).ShortCode!).ConfigureAwait(false)).ToWire());

    /// <summary>
    /// Turns a null request into a ServiceException before a property of it is read.
    /// </summary>
    private static T Require<T>(T? request)
        where T : class => request ?? throw new ServiceException("The request is missing");

    /// <summary>
    /// Looks up the signed-in user and hands it to the operation, so an operation never runs
    /// without one.
    /// </summary>
    private Task<T> Guard<T>(string operation, Func<SignedInUser, Task<T>> call)
    {
        // When the lookup has already succeeded, reading Result cannot block and the operation
        // starts without an extra async step. Otherwise the lookup is awaited inside
        // PluginFailures.Guard, so a task that fails, for instance because nobody is signed in, is
        // handled there like a failure of the operation itself.
        var current = _users.RequireCurrentAsync(_caller());
        return current.IsCompletedSuccessfully
            ? PluginFailures.Guard(_logger, operation, () => call(current.Result))
            : PluginFailures.Guard(_logger, operation, async () => await call(await current.ConfigureAwait(false)).ConfigureAwait(false));
    }
}
