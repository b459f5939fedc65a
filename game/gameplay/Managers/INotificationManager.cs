namespace Orbitrek.Game.Gameplay.Managers;

/// <summary>What the game scene asks of the cross-scene notification manager.</summary>
public interface INotificationManager
{
    void SendNewChallengeNotification();
}
