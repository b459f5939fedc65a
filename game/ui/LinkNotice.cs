using Orbitrek.Engine;

namespace Orbitrek.Game.Ui;

/// <summary>
/// Shows the address the desktop could not open (no browser, no handler) so the player can type it into a browser
/// themselves, instead of a press that seems to do nothing.
/// </summary>
public sealed class LinkNotice : Component
{
    public Text? addressText;

    /// <summary>The dialog; the notice itself stays active so it hears of every failed address.</summary>
    public SceneObject? dialog;

    protected override void Awake() => Host.Application.UrlNotOpened += Show;

    protected override void OnDestroy() => Host.Application.UrlNotOpened -= Show;

    public void Show(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (addressText is not null)
        {
            addressText.Value = address;
        }

        dialog?.SetActive(true);
    }

    public void Close() => dialog?.SetActive(false);
}
