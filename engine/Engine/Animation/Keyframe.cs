namespace Orbitrek.Engine;

/// <summary>A value at a time (seconds from the start of the clip); values between keys are interpolated linearly.</summary>
public readonly record struct Keyframe(float Time, float Value);
