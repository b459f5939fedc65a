using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.Level;

/// <summary>
/// Remembers how a freshly built part looked (what was shown, which colliders were on, where each loop started)
/// so a recycled part comes back exactly as new: spent tokens return and hidden obstacles show again.
/// </summary>
public sealed class PartReset : Component
{
    private readonly List<(SceneObject Target, bool Active)> _objects = new();
    private readonly List<(Collider2D Collider, bool Enabled)> _colliders = new();
    private readonly List<(Animator Animator, string State, float Time)> _loops = new();
    private readonly List<ParticleBurst> _bursts = new();

    /// <summary>Name of the template the part was built from; the live part is renamed after its slot.</summary>
    public string TemplateName { get; private set; } = "";

    /// <summary>Takes the current state of the whole tree as the state to restore.</summary>
    public void Capture()
    {
        TemplateName = SceneObject.Name;
        _objects.Clear();
        _colliders.Clear();
        _loops.Clear();
        _bursts.Clear();
        CaptureTree(SceneObject);
    }

    /// <summary>Registers a looping animation to restart at the given normalized time.</summary>
    public void AddLoop(Animator animator, string state, float normalizedTime) => _loops.Add((animator, state, normalizedTime));

    /// <summary>Runs or holds the moving obstacles, so they only move while the climb does and every attempt meets them alike.</summary>
    public void SetMotion(bool running)
    {
        var speed = running ? 1f : 0f;
        for (var i = 0; i < _loops.Count; i++)
        {
            _loops[i].Animator.Speed = speed;
        }
    }

    public void Restore()
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            _objects[i].Target.SetActive(_objects[i].Active);
        }

        for (var i = 0; i < _colliders.Count; i++)
        {
            _colliders[i].Collider.Enabled = _colliders[i].Enabled;
        }

        for (var i = 0; i < _bursts.Count; i++)
        {
            _bursts[i].Stop();
            _bursts[i].Clear();
        }
        for (var i = 0; i < _loops.Count; i++)
        {
            _loops[i].Animator.Play(_loops[i].State, _loops[i].Time);
        }
    }

    private void CaptureTree(SceneObject obj)
    {
        if (!ReferenceEquals(obj, SceneObject))
        {
            _objects.Add((obj, obj.ActiveSelf));
        }

        for (var i = 0; i < obj.ComponentCount; i++)
        {
            switch (obj.GetComponentAt(i))
            {
                case Collider2D c: _colliders.Add((c, c.Enabled)); break;
                case ParticleBurst b: _bursts.Add(b); break;
                case ObstacleMotion m when m.animator is not null:
                    _loops.Add((m.animator, ObstacleMotion.SlideState, m.animator.NormalizedTime));
                    break;
            }
        }
        for (var i = 0; i < obj.ChildCount; i++)
        {
            CaptureTree(obj.GetChild(i));
        }
    }
}
