namespace Orbitrek.Engine;

/// <summary>Assembles the objects of one scene. Awake and OnEnable of what it creates run after Build returns.</summary>
public interface ISceneBuilder
{
    string Name { get; }
    void Build(GameHost host);
}
