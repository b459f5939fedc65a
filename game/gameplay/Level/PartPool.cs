using System.Numerics;
using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.Level;

/// <summary>
/// Keeps generated parts for reuse: a part that scrolls out of a long climb is parked, switched off, far below the level
/// instead of destroyed, and the next draw of the same template takes it back, restored, instead of building a new tree.
/// </summary>
public sealed class PartPool
{
    /// <summary>Where parked parts wait: far below anything a run reaches.</summary>
    public static readonly Vector2 ParkingPosition = new(0f, -10000f);

    /// <summary>Distance between two parking spots, wider than any part.</summary>
    public const float ParkingSpacing = 20f;

    // Parked parts of each template; the last one is drawn first.
    private readonly Dictionary<SceneTemplate, List<SceneObject>> _free = new();
    private readonly Dictionary<SceneObject, SceneTemplate> _origin = new();
    private readonly Dictionary<SceneTemplate, int> _built = new();
    private readonly Dictionary<SceneObject, int> _spot = new();
    private readonly List<SceneObject> _awaitingStart = new();

    public int ParkedCount { get; private set; }

    /// <summary>Parts this pool has built so far, prewarmed or for a draw that found none parked.</summary>
    public int BuiltCount { get; private set; }

    public SceneObject Take(GameHost host, SceneTemplate template, SceneObject parent, Vector2 localPosition)
    {
        if (_free.TryGetValue(template, out var parked))
        {
            while (parked.Count > 0)
            {
                var part = parked[^1];
                parked.RemoveAt(parked.Count - 1);
                ParkedCount--;
                if (part.IsDestroyed || part.IsDestroyPending) { _origin.Remove(part); continue; }
                part.SetParent(parent);
                part.Transform.LocalPosition = localPosition;
                // Restored while still switched off, so its colliders join the physics once, in their final state.
                part.GetComponent<PartReset>()?.Restore();
                part.SetActive(true);
                return part;
            }
        }
        var fresh = template.Instantiate(host, parent, localPosition);
        BuiltCount++;
        _origin[fresh] = template;
        _built[template] = _built.GetValueOrDefault(template) + 1;
        return fresh;
    }

    /// <summary>
    /// Builds and parks parts until each template from index <paramref name="from"/> on has <paramref name="copies"/> of
    /// its own, so a climb never builds mid-run. Copies added to a template that already has parked parts wait under
    /// them: the part built first is still the one drawn first.
    /// </summary>
    public void Prewarm(GameHost host, List<SceneTemplate> templates, int copies, int from = 0)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(templates);
        for (var i = Math.Max(0, from); i < templates.Count; i++)
        {
            var template = templates[i];
            _built.TryGetValue(template, out var built);
            var under = 0;
            for (; built < copies; built++)
            {
                var part = template.Instantiate(host, null, ParkingPosition);
                BuiltCount++;
                _origin[part] = template;
                Park(part, switchOff: false);
                _awaitingStart.Add(part);
                var parked = _free[template];
                parked.RemoveAt(parked.Count - 1);
                parked.Insert(under++, part);
            }
            _built[template] = built;
        }
    }

    /// <summary>
    /// Switches off the parts <see cref="Prewarm"/> built, once their components have started (the frame after they
    /// were built): a component switched off before its first start would wait in the host's start queue every frame.
    /// </summary>
    public void SwitchOffPrewarmed()
    {
        if (_awaitingStart.Count == 0)
        {
            return;
        }

        for (var i = 0; i < _awaitingStart.Count; i++)
        {
            var part = _awaitingStart[i];
            if (!part.IsDestroyed && part.Parent is null && IsParked(part))
            {
                part.SetActive(false);
            }
        }
        _awaitingStart.Clear();
    }

    /// <summary>Parks a part made by this pool; false for anything else, which the caller destroys.</summary>
    public bool Return(SceneObject part) => Park(part, switchOff: true);

    private bool IsParked(SceneObject part) =>
        _origin.TryGetValue(part, out var template) && _free.TryGetValue(template, out var parked) && parked.Contains(part);

    private bool Park(SceneObject part, bool switchOff)
    {
        if (part.IsDestroyed || part.IsDestroyPending || !_origin.TryGetValue(part, out var template))
        {
            return false;
        }

        part.SetParent(null);
        // Each part waits on a spot of its own: parked parts piled on one spot would all overlap in the physics
        // broad phase, and every move into the pile would be checked against all of them.
        if (!_spot.TryGetValue(part, out var spot))
        {
            spot = _spot.Count;
            _spot[part] = spot;
        }
        part.Transform.LocalPosition = ParkingPosition + new Vector2(spot * ParkingSpacing, 0f);
        part.GetComponent<PartReset>()?.SetMotion(false);
        // A parked part is switched off: its components skip every frame pass and its colliders leave the physics
        // (keeping their fixtures), so the parts kept for later cost a frame nothing.
        if (switchOff)
        {
            part.SetActive(false);
        }

        if (!_free.TryGetValue(template, out var parked))
        {
            parked = new List<SceneObject>(MapManager.MaxLiveCopies);
            _free[template] = parked;
        }
        parked.Add(part);
        ParkedCount++;
        return true;
    }
}
