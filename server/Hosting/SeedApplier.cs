/*
 * Writes the configured applications, leaderboards, achievements and documents to the store, in
 * that order and one awaited call at a time. BackendServices.OpenAsync runs it before the
 * leaderboard service initializes, so that service already finds the configured boards. No
 * transaction spans the steps: a seed that throws stops the start and leaves the earlier writes in
 * place, and since each step is an upsert or a create-if-missing, the next start can go through
 * them again.
 */
using Microsoft.Extensions.Logging;
using Quillmark.Server.Achievements;
using Quillmark.Server.Configuration;
using Quillmark.Server.Directory;
using Quillmark.Server.Documents;
using Quillmark.Server.Leaderboards;
using Quillmark.Server.Storage;

namespace Quillmark.Server.Hosting;

/// <summary>
/// Puts the configured content in place at every start. Applications and definitions follow the configuration;
/// leaderboard versions, player progress and documents that already exist are left alone.
/// </summary>
public static class SeedApplier
{
    public static async Task ApplyAsync(ServerConfiguration configuration, IBackendStore store, DocumentService documents, TimeProvider time, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(documents);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(logger);

        // Only upserts happen here, so taking an environment out of the configuration does not
        // delete what an earlier start stored for it.
        foreach (var application in configuration.Applications)
        {
            foreach (var environment in application.Environments)
            {
                await store.Applications.UpsertEnvironmentAsync(new ApplicationEnvironment(application.AppKey, environment.Name, environment.Address)).ConfigureAwait(false);
            }
        }

        // Read once, so that all boards seeded in this run are measured against the same instant.
        var now = time.GetUtcNow();
        foreach (var seed in configuration.Seeds.Leaderboards)
        {
            // Absent data is allowed; only text that is present must parse. Boards earlier in the
            // list are already stored when this throws.
            if (seed.Data is not null && !JsonText.IsValid(seed.Data))
            {
                throw new ConfigurationException($"Leaderboard '{seed.ShortCode}' has data that is not valid JSON.");
            }

            // A reset type for which the schedule gives no period start begins at the current time
            // instead.
            var started = LeaderboardSchedule.PeriodStart(seed.ResetType, now) ?? now;
            // The version numbers count only for a board that does not exist yet: the store's
            // upsert leaves versions alone, so a board that has rolled to version 5 stays there
            // although 1 is passed.
            await store.Leaderboards.UpsertLeaderboardAsync(new LeaderboardDefinition(
                seed.ShortCode,
                seed.Name,
                seed.Description,
                seed.ResetType,
                seed.Mode,
                seed.RankingType,
                seed.Data,
                CurrentVersion: 1,
                FirstAvailableVersion: 1,
                started)).ConfigureAwait(false);
        }

        foreach (var seed in configuration.Seeds.Achievements)
        {
            if (seed.Data is not null && !JsonText.IsValid(seed.Data))
            {
                throw new ConfigurationException($"Achievement '{seed.ShortCode}' has data that is not valid JSON.");
            }

            await store.Achievements.UpsertDefinitionAsync(new AchievementDefinition(
                seed.ShortCode,
                seed.Name,
                seed.DisplayMessage,
                seed.Hidden,
                seed.UnlockValue,
                Icon: null,
                seed.Data)).ConfigureAwait(false);
        }

        foreach (var seed in configuration.Seeds.Documents)
        {
            // True only when the document was created now, so a restart logs nothing for it, and
            // editing a seed's data does not change a document already stored.
            if (await documents.CreateIfMissingAsync(seed.Collection, seed.Reference, System.Text.Json.JsonSerializer.Serialize(seed.Data, ServerConfigurationLoader.SeedJson.Default.JsonElement), DocumentAuthor.Operator).ConfigureAwait(false))
            {
                logger.LogInformation("Created document {Collection}/{Reference}", seed.Collection, seed.Reference);
            }
        }
    }
}
