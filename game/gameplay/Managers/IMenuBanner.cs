namespace Orbitrek.Game.Gameplay.Managers;

/// <summary>What the menu asks of the ad manager: the banner again, hidden while a run was played.</summary>
public interface IMenuBanner
{
    void UnhideBanner();
}
