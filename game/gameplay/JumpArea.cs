using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay;

/// <summary>
/// One half of the screen: a press on it, or the runner's key, makes its runner jump. Acting on
/// the press rather than the click keeps the jump on the finger's touch, as a phone player expects.
/// Every press counts, however short, and jumps in the frame it arrived.
/// </summary>
public sealed class JumpArea : Component, IPointerDownHandler, IKeyDownHandler
{
    public PlayerController? runner;

    /// <summary>The logical key that also drives this area (left or right runner).</summary>
    public Key key = Key.LeftRunner;

    public void OnPointerDown(PointerEventData eventData) => runner?.Jump();

    // Keys come through the UI's input pass, before the physics steps, one call per press.
    public void OnKeyDown(Key pressed)
    {
        if (pressed == key)
        {
            runner?.Jump();
        }
    }
}
