namespace Orbitrek.Platform.Ads;

/// <summary>
/// Draws what the ad service shows. The service knows nothing of the game; the game supplies a
/// presenter that draws its own house card and reports back through the <see cref="AdShow"/>.
/// Called on the thread that asked to show (the game's main thread).
/// </summary>
public interface IAdPresenter
{
    void Present(AdShow show);

    void SetBannerVisible(string unitId, bool visible);
}
