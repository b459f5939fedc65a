using Orbitrek.Engine;

namespace Orbitrek.Game.Rig;

/// <summary>Opens the stage's panel once every component of the scene has started.</summary>
public sealed class StoreStage : Component
{
    public Action? Open;

    private bool _opened;

    protected override void Update()
    {
        if (_opened)
        {
            return;
        }

        _opened = true;
        Open?.Invoke();
    }
}
