using System.Numerics;
using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.Level;

/// <summary>
/// A reusable object tree: the engine has no stored prefabs, so a template is the code that builds one
/// under a parent. Layout templates are made from content files; holders and the finish line are plain builders.
/// </summary>
public sealed class SceneTemplate
{
    private readonly Func<GameHost, SceneObject?, SceneObject> _build;

    public SceneTemplate(string name, Func<GameHost, SceneObject?, SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    /// <summary>The layout this template was made from, when it came from a content file.</summary>
    public LayoutDefinition? Layout { get; init; }

    /// <summary>Builds a new tree under the parent (a root when null) at the given local position.</summary>
    public SceneObject Instantiate(GameHost host, SceneObject? parent, Vector2 localPosition)
    {
        ArgumentNullException.ThrowIfNull(host);
        var root = _build(host, parent);
        if (!ReferenceEquals(root.Parent, parent))
        {
            root.SetParent(parent);
        }

        root.Transform.LocalPosition = localPosition;
        return root;
    }

    public override string ToString() => Name;
}
