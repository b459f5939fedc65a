using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Game.Frontend.Account;

/// <summary>The side menu's account button says what it will do: LOG IN / REGISTER for a guest, LOG OUT for a player.</summary>
public sealed class AccountButtonCaption : Component
{
    public Text? caption;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    public void Refresh()
    {
        var wanted = SettingsStore.GetInt(Identifiers.guest, 1) == 0 ? MenuAccount.LogOutCaption : MenuAccount.LogInCaption;
        if (caption is not null && caption.Value != wanted)
        {
            caption.Value = wanted;
        }
    }
}
