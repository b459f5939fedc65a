namespace Orbitrek.Game.Frontend.Audio;

/// <summary>The sound sources of the audio manager that the game scene plays.</summary>
public enum GameSound
{
    GamePlaySound,
    MenuSound,
    ClickSound,
    Slide1Sound,
    Slide2Sound,
    DestroyedSound,
    JumpSound,
    CollectSound,
    FinishLineSound,
    CounterSound,
    GateSound,
    UnlockSound,
    CrossSound,
}
