using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Game.Frontend.Audio;

/// <summary>The rate-us prompt the menu shows after a while of play.</summary>
public sealed class RatingDialog : Component
{
    /// <summary>The check mark of the don't-ask-again option.</summary>
    public SceneObject? checkBox;

    public void Rate()
    {
        if (Identifiers.HasGamePage)
        {
            Host.Application.OpenUrl(Identifiers.gamePage);
        }

        // A player who went to rate the game is not asked again.
        SettingsStore.SetInt(Identifiers.rateUs, 1);
        SceneObject.SetActive(false);
    }

    public void DontAskAgain()
    {
        if (checkBox is null)
        {
            return;
        }

        var shown = !checkBox.ActiveSelf;
        checkBox.SetActive(shown);
        SettingsStore.SetInt(Identifiers.rateUs, shown ? 1 : 0);
    }

    public void Later() => SceneObject.SetActive(false);
}
