namespace Orbitrek.Platform.Ads;

/// <summary>Why an ad could not be loaded or shown; <see cref="Message"/> is the text handlers log.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int NoFillCode = 3;
    public const int NotReadyCode = 4;
    public const int PresenterCode = 5;

    public static AdError NoFill { get; } = new(NoFillCode, "No fill");
    public static AdError NotReady { get; } = new(NotReadyCode, "The ad is not loaded");
    public static AdError NoPresenter { get; } = new(PresenterCode, "Nothing can draw the ad");

    public override string ToString() => Message;
}
