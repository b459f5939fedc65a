using Orbitrek.Engine;
using Orbitrek.Game.Gameplay.Managers;

namespace Orbitrek.Game.Gameplay.Level;

/// <summary>Sits on the start countdown; its animation fires the tick sound.</summary>
public sealed class CounterEvent : Component
{
    public void PlayCounterSound()
    {
        IAudioManager? audio = SceneManagers.audio;
        if (audio is null)
        {
            Log.Line("Counter sound skipped: the audio manager is not loaded");
            return;
        }
        audio.PlaySound(GameSound.CounterSound);
    }
}
