namespace Orbitrek.Engine;

/// <summary>
/// A UI component that acts on key presses. Called before the frame's physics steps, once per press,
/// so a press and release inside one frame still counts and the press acts in the frame it arrived.
/// </summary>
public interface IKeyDownHandler
{
    void OnKeyDown(Key key);
}
