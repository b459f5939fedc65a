using Orbitrek.Engine;

namespace Orbitrek.Game.Ui;

/// <summary>Plays an animation state from its start each time the object is shown, so a panel always opens the same way.</summary>
public sealed class StateOnEnable : Component
{
    public string state = "";

    protected override void OnEnable()
    {
        if (state.Length == 0)
        {
            return;
        }

        GetComponent<Animator>()?.Play(state);
    }
}
