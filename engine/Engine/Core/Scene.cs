namespace Orbitrek.Engine;

/// <summary>A loaded scene: its index, its name and its root objects in creation order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    internal Scene(int index, string name)
    {
        Index = index;
        Name = name;
    }

    public int Index { get; }
    public string Name { get; }
    public int RootCount => Roots.Count;

    public SceneObject GetRoot(int index)
    {
        if ((uint)index >= (uint)Roots.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "Root index is out of range.");
        }

        return Roots[index];
    }

    public override string ToString() => $"{Index}:{Name}";
}
