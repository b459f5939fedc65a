using Orbitrek.Engine;
using Orbitrek.Platform.Purchases;

namespace Orbitrek.Game.Frontend.Purchases;

/// <summary>
/// The test store's confirm dialog. It says plainly that this is a test store and that no payment
/// is taken; the player confirms or cancels, and the store hears the answer once.
/// </summary>
public sealed class TestStoreDialog : Component, IPurchaseConfirmation
{
    public const string Title = "Test store";
    public const string NoPayment = "This is a test store: no payment is taken.";

    public SceneObject? dialog;
    public Text? storeTitle;
    public Text? productText;
    public Text? priceText;

    private Action<bool>? _answer;

    public bool IsOpen => _answer is not null;

    public PurchaseRequest? Request { get; private set; }

    public void Confirm(PurchaseRequest request, Action<bool> answer)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(answer);
        Answer(false);
        Request = request;
        _answer = answer;
        if (storeTitle is not null)
        {
            storeTitle.Value = request.StoreName.Length > 0 ? request.StoreName : Title;
        }

        if (productText is not null)
        {
            productText.Value = request.Product.DisplayTitle;
        }

        if (priceText is not null)
        {
            priceText.Value = "Price: free (test purchase)";
        }

        dialog?.SetActive(true);
    }

    /// <summary>The dialog's buttons.</summary>
    public void Buy() => Answer(true);

    public void Cancel() => Answer(false);

    protected override void OnDestroy() => Answer(false);

    private void Answer(bool yes)
    {
        var answer = _answer;
        _answer = null;
        if (!IsDestroyed)
        {
            dialog?.SetActive(false);
        }

        answer?.Invoke(yes);
    }
}
