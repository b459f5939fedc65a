using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay;

/// <summary>
/// One half of the screen: a press on it, or the runner's key, makes its runner jump. Acting on
/// the press rather than the click keeps the jump on the finger's touch, as a phone player expects.
/// </summary>
public sealed class JumpArea : Component, IPointerDownHandler
{
    public PlayerController? runner;

    /// <summary>The logical key that also drives this area (left or right runner).</summary>
    public Key key = Key.LeftRunner;

    public void OnPointerDown(PointerEventData eventData) => runner?.Jump();

    protected override void Update()
    {
        if (Input.GetKeyDown(key)) runner?.Jump();
    }
}
