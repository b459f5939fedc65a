namespace Orbitrek.Game.Gameplay.Managers;

/// <summary>What the game scene asks of the cross-scene audio manager.</summary>
public interface IAudioManager
{
    void PlaySound(GameSound sound);

    /// <summary>Starts a looping source (music).</summary>
    void Play(GameSound source);

    void Stop(GameSound source);
}
