using System.Globalization;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Network;
using Orbitrek.Game.Frontend.Wallet;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Game.Frontend.Achievements;

/// <summary>
/// Grants achievements on the device (flag, reward, pop-up) and reports them to the backend
/// without waiting, so they work offline and for guests. One per scene; the latest one wins.
/// </summary>
public sealed class Achievements : SceneLocal<Achievements>
{
    public const string PopUpState = "NewAchievement";

    /// <summary>Backend short codes by achievement id − 1.</summary>
    public static readonly IReadOnlyList<string> ShortCodes =
        ["mrlongname", "campw1", "coopw1", "tryhard", "bigpockets", "highrise", "competitive", "stagechamp", "extralife", "helpinghand",
         "campw2", "coopw2", "campw3", "coopw3"];

    /// <summary>The world achievements counted in steps, by progress id − 1: campaign and co-op of worlds 1 to 3.</summary>
    public static readonly IReadOnlyList<string> ProgressCodes = ["campw1", "coopw1", "campw2", "coopw2", "campw3", "coopw3"];

    public Text? nameTxt;
    public Text? rewardTxt;
    public Image? icon;

    /// <summary>Picture names of the achievement icons, index id − 1.</summary>
    public string[] icons = new string[14];

    public void SendAchievement(int id, string name, int reward)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Granted at most once per device, whatever a caller forgot to check.
        if (SettingsStore.GetInt(Identifiers.AchievementKey(id)) == 1)
        {
            return;
        }

        if (nameTxt is not null)
        {
            nameTxt.Value = name;
        }

        if (rewardTxt is not null)
        {
            rewardTxt.Value = reward.ToString(CultureInfo.InvariantCulture);
        }

        if (icon is not null && id >= 1 && id <= icons.Length)
        {
            icon.SpriteName = icons[id - 1];
            // The badge carries its own colours; the plain disc's tint would dye it.
            icon.Color = Color.White;
        }

        var tokens = TokenLedger.Credit(SettingsStore, reward);
        SettingsStore.SetInt(Identifiers.AchievementKey(id), 1);

        var popUp = GetComponent<Animator>();
        if (popUp is not null)
        {
            popUp.Rebind();
            popUp.Play(PopUpState);
        }

        var wallet = Host.FindWithTag(Tags.TokenCount)?.GetComponent<Text>();
        if (wallet is not null)
        {
            wallet.Value = tokens.ToString(CultureInfo.InvariantCulture);
        }

        if (id < 1 || id > ShortCodes.Count)
        {
            Log.Error("Wrong achievement id");
            return;
        }
        var network = NetworkManager.instance;
        if (network is null)
        {
            Log.Line("Network manager not found, achievement " + ShortCodes[id - 1] + " kept on this device only");
            return;
        }
        Report(() => network.UnlockAchievement(ShortCodes[id - 1]), ShortCodes[id - 1]);
    }

    /// <summary>One step of world progress on the backend: 1 campaign world 1, 2 co-op world 1, 3 and 4 world 2, 5 and 6 world 3.</summary>
    public void ProgressAchievement(int achievementID)
    {
        var code = achievementID >= 1 && achievementID <= ProgressCodes.Count ? ProgressCodes[achievementID - 1] : null;
        if (code is null)
        {
            Log.Error("Wrong achievement id");
            return;
        }
        var network = NetworkManager.instance;
        if (network is null)
        {
            Log.Line("Network manager not found, progress on " + code + " kept on this device only");
            OfflineQueue.KeepProgress(SettingsStore, code, 1);
            return;
        }
        Report(() => network.IncrementAchievement(code, 1), code);
    }

    // The backend copy is fire and forget; a call that fails at once must not undo the local grant.
    private void Report(Action call, string code)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Log.Error("Achievement " + code + " was not reported: " + ex.Message);
        }
    }
}
