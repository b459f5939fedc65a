namespace Orbitrek.Platform.Purchases;

/// <summary>
/// The dialog in which the player confirms a purchase. Called on the thread that started the
/// purchase (the game's main thread); <c>answer</c> may be called later, from any thread, once.
/// </summary>
public interface IPurchaseConfirmation
{
    void Confirm(PurchaseRequest request, Action<bool> answer);
}
