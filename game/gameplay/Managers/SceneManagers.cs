namespace Orbitrek.Game.Gameplay.Managers;

/// <summary>
/// The cross-scene managers as the game scene reaches them. Each manager registers itself here
/// when its object is created and clears its entry when destroyed; null means the game scene was
/// started without the loading scene, which is a supported state.
/// </summary>
public static class SceneManagers
{
    public static IAudioManager? audio { get; set; }
    public static IAdManager? ads { get; set; }
    public static INotificationManager? notifications { get; set; }

    /// <summary>Forgets every manager; hosts call this when they are torn down so tests never share one.</summary>
    public static void Clear()
    {
        audio = null;
        ads = null;
        notifications = null;
    }
}
