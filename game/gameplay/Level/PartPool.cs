using System.Numerics;
using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.Level;

/// <summary>
/// Keeps generated parts for reuse: a part that scrolls out of a long climb is parked far below the level instead of
/// destroyed, and the next draw of the same template takes it back, restored, instead of building a new tree.
/// </summary>
public sealed class PartPool
{
    /// <summary>Where parked parts wait: far below anything a run reaches.</summary>
    public static readonly Vector2 ParkingPosition = new(0f, -10000f);

    /// <summary>Distance between two parking spots, wider than any part.</summary>
    public const float ParkingSpacing = 20f;

    private readonly Dictionary<SceneTemplate, Stack<SceneObject>> _free = new();
    private readonly Dictionary<SceneObject, SceneTemplate> _origin = new();
    private readonly Dictionary<SceneTemplate, int> _built = new();
    private readonly Dictionary<SceneObject, int> _spot = new();

    public int ParkedCount { get; private set; }

    public SceneObject Take(GameHost host, SceneTemplate template, SceneObject parent, Vector2 localPosition)
    {
        if (_free.TryGetValue(template, out Stack<SceneObject>? stack))
        {
            while (stack.Count > 0)
            {
                SceneObject part = stack.Pop();
                ParkedCount--;
                if (part.IsDestroyed || part.IsDestroyPending) { _origin.Remove(part); continue; }
                part.SetParent(parent);
                part.Transform.LocalPosition = localPosition;
                part.GetComponent<PartReset>()?.Restore();
                return part;
            }
        }
        SceneObject fresh = template.Instantiate(host, parent, localPosition);
        _origin[fresh] = template;
        _built[template] = _built.GetValueOrDefault(template) + 1;
        return fresh;
    }

    /// <summary>
    /// Builds and parks parts until each template has <paramref name="copies"/> of its own, so a long climb never
    /// builds mid-run: up to three parts of one template can be live at once (two slots and one left below).
    /// </summary>
    public void Prewarm(GameHost host, List<SceneTemplate> templates, int copies)
    {
        for (int i = 0; i < templates.Count; i++)
        {
            SceneTemplate template = templates[i];
            _built.TryGetValue(template, out int built);
            for (; built < copies; built++)
            {
                SceneObject part = template.Instantiate(host, null, ParkingPosition);
                _origin[part] = template;
                Return(part);
            }
            _built[template] = built;
        }
    }

    /// <summary>Parks a part made by this pool; false for anything else, which the caller destroys.</summary>
    public bool Return(SceneObject part)
    {
        if (part.IsDestroyed || part.IsDestroyPending || !_origin.TryGetValue(part, out SceneTemplate? template)) return false;
        part.SetParent(null);
        // Each part waits on a spot of its own: parked parts piled on one spot would all overlap in the physics
        // broad phase, and every move into the pile would be checked against all of them.
        if (!_spot.TryGetValue(part, out int spot))
        {
            spot = _spot.Count;
            _spot[part] = spot;
        }
        part.Transform.LocalPosition = ParkingPosition + new Vector2(spot * ParkingSpacing, 0f);
        part.GetComponent<PartReset>()?.SetMotion(false);
        if (!_free.TryGetValue(template, out Stack<SceneObject>? stack))
        {
            stack = new Stack<SceneObject>();
            _free[template] = stack;
        }
        stack.Push(part);
        ParkedCount++;
        return true;
    }
}
