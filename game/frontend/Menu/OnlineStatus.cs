/*
 * Works the line out afresh on every update from the stored guest flag, the stored name and the
 * client's connection, but touches the text component only when the wording changes.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Network;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Ui;

namespace Orbitrek.Game.Frontend.Menu;

/// <summary>One line under the logo: online with the player's name, reconnecting, or playing as a guest.</summary>
public sealed class OnlineStatus : Component
{
    private string _shown = "";

    public Text? statusText;

    protected override void Update()
    {
        string status;
        Color colour;
        // A missing guest flag reads as 1, so the player counts as a guest until 0 is stored.
        if (SettingsStore.GetInt(Identifiers.guest, 1) == 0)
        {
            var name = SettingsStore.GetString(Identifiers.player1name, "");
            var connected = NetworkManager.Client?.IsConnected == true;
            status = (connected ? "ONLINE  -  " : "RECONNECTING  -  ") + name;
            colour = connected ? NeonTheme.Green : NeonTheme.Gold;
        }
        else
        {
            status = "OFFLINE  -  PLAYING AS GUEST";
            colour = NeonTheme.Gold;
        }

        // Comparing the text alone is enough, because each wording has one colour. Without a text
        // component _shown stays as it was, so one assigned later still gets the line.
        if (status == _shown || statusText is null)
        {
            return;
        }

        _shown = status;
        statusText.Value = status;
        statusText.Color = colour;
    }
}
