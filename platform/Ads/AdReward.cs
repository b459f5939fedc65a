namespace Orbitrek.Platform.Ads;

/// <summary>What a rewarded ad grants once it was watched to the end.</summary>
public sealed record AdReward(string Type, int Amount);
