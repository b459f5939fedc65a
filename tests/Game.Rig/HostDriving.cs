using Orbitrek.Engine;

namespace Orbitrek.Game.Rig;

/// <summary>What every rig and harness does to a host it does not own a <see cref="GameRig"/> for.</summary>
public static class HostDriving
{
    /// <summary>The host's objects searched by name depth-first, inactive ones included.</summary>
    public static SceneObject? FindAnywhere(this GameHost host, string name)
    {
        ArgumentNullException.ThrowIfNull(host);
        for (var i = 0; i < host.RootCount; i++)
        {
            var found = Search(host.GetRoot(i), name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>A key pressed and released, a frame of <paramref name="frame"/> seconds each, as the keyboard sends it.</summary>
    public static void Press(this GameHost host, Key key, float frame = GameRig.Frame)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Input.PushKeyDown(key);
        host.Step(1, frame);
        host.Input.PushKeyUp(key);
        host.Step(1, frame);
    }

    private static SceneObject? Search(SceneObject obj, string name)
    {
        if (obj.Name == name)
        {
            return obj;
        }

        for (var i = 0; i < obj.ChildCount; i++)
        {
            var found = Search(obj.GetChild(i), name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
