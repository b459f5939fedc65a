using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Ui;

namespace Orbitrek.Game.Frontend.Network;

/// <summary>
/// Creates the backend session owner the way the loading scene does: one kept object for the whole launch,
/// with the dialog it shows when an automatic re-login fails.
/// </summary>
public static class NetworkManagerSetup
{
    public const string ObjectName = "NetworkManager";

    /// <summary>Creates the session owner unless one already lives; it connects as soon as it wakes.</summary>
    public static NetworkManager Create(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (NetworkManager.instance is { } existing)
        {
            return existing;
        }

        NetworkManager manager;
        using (host.DeferAwake())
        {
            var holder = host.CreateObject(ObjectName);
            manager = holder.AddComponent<NetworkManager>();
            manager.disconnectedDialog = DisconnectedDialog;
        }

        return manager;
    }

    /// <summary>Places the "connection lost" dialog on the current scene's canvas and shows it.</summary>
    public static SceneObject DisconnectedDialog(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var canvas = host.Find("Canvas");
        if (canvas is null)
        {
            canvas = host.CreateObject("Canvas");
            canvas.AddComponent<RectTransform>().SetStretch();
            canvas.AddComponent<Canvas>();
        }

        // A run under the dialog must not climb on while the player reads it: it pauses, and Continue counts down.
        host.FindComponent<Gameplay.GameManager>()?.PauseForInterruption();
        var panel = UiFactory.Dialog(host, canvas, "DisconnectedDialog", "Offline", new Vector2(300f, 230f), NeonTheme.Danger, out var root);
        UiFactory.Label(host, panel, "Message", "The connection to the game server was lost and the login was not restored. You play as a guest until you log in again.",
            new Vector2(0f, 0f), new Vector2(260f, 70f), 15f, NeonTheme.Text);
        UiFactory.ButtonWith(host, panel, "OkButton", "OK", new Vector2(0f, 78f), new Vector2(180f, 44f), NeonTheme.Primary, () => host.Destroy(root));
        KeyboardFocusSetup.Scope(root, () => host.Destroy(root));
        root.SetActive(true);
        return root;
    }
}
