using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Audio;

namespace Orbitrek.Game.Gameplay.Level;

/// <summary>Sits on the start countdown; its animation fires the tick sound.</summary>
public sealed class CounterEvent : Component
{
    private bool _toldNoAudio;

    public void PlayCounterSound()
    {
        var audio = Replay.ReplaySandbox.Reach(Host, AudioManager.instance);
        if (audio is null)
        {
            // Said once, not on every tick of every countdown.
            if (!_toldNoAudio)
            {
                Log.Line("Counter sound skipped: the audio manager is not loaded");
            }

            _toldNoAudio = true;
            return;
        }
        audio.PlaySound(GameSound.CounterSound);
    }
}
