/*
 * Computes a player's next progress from a definition and the current progress, and stores nothing
 * itself. Null progress starts at value 0 in the definition's initial state. Increment and
 * SetValue both end in Settle, which decides whether the value unlocks; Unlock and Reveal choose
 * the state directly. Each result keeps the state it started from as PreviousState, even when the
 * state did not change.
 */
namespace Quillmark.Server.Achievements;

/// <summary>The state changes of achievements. Unlocking is final: no later change makes an achievement locked again.</summary>
public static class AchievementRules
{
    public static AchievementProgress Increment(AchievementDefinition definition, AchievementProgress? current, int amount)
    {
        var start = current ?? Initial(definition);
        // Adding as long avoids overflow: int.MaxValue plus 1 stays at int.MaxValue, and a sum
        // below 0 becomes 0.
        var value = (int)Math.Clamp((long)start.Value + amount, 0, int.MaxValue);
        return Settle(definition, start, value);
    }

    public static AchievementProgress SetValue(AchievementDefinition definition, AchievementProgress? current, int value) =>
        Settle(definition, current ?? Initial(definition), value);

    public static AchievementProgress Unlock(AchievementDefinition definition, AchievementProgress? current)
    {
        var start = current ?? Initial(definition);
        // Lifts the value to UnlockValue but never lowers it: with UnlockValue 10, 3 becomes 10
        // and 12 stays 12.
        return new AchievementProgress(AchievementStatus.Unlocked, start.State, Math.Max(start.Value, definition.UnlockValue));
    }

    public static AchievementProgress Reveal(AchievementDefinition definition, AchievementProgress? current)
    {
        var start = current ?? Initial(definition);
        var state = start.State == AchievementStatus.Hidden ? AchievementStatus.Revealed : start.State;
        return new AchievementProgress(state, start.State, start.Value);
    }

    private static AchievementProgress Initial(AchievementDefinition definition) =>
        new(definition.InitialStatus, definition.InitialStatus, 0);

    private static AchievementProgress Settle(AchievementDefinition definition, AchievementProgress start, int value)
    {
        var reached = definition.UnlockValue > 0 && value >= definition.UnlockValue;
        // With UnlockValue 10, going from 8 to 13 unlocks; setting 3 afterwards stores 3 but stays
        // Unlocked.
        var state = start.State == AchievementStatus.Unlocked || reached ? AchievementStatus.Unlocked : start.State;
        return new AchievementProgress(state, start.State, value);
    }
}
