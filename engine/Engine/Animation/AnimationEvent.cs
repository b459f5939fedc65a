namespace Orbitrek.Engine;

/// <summary>A call made when playback passes a time of the clip.</summary>
public readonly record struct AnimationEvent(float Time, Action Action);
