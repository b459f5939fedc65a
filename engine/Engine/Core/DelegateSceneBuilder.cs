/*
 * Adapts a name and a build delegate to ISceneBuilder, so GameHost can register scenes from
 * callbacks.
 */
namespace Orbitrek.Engine;

internal sealed class DelegateSceneBuilder : ISceneBuilder
{
    private readonly Action<GameHost> _build;

    public DelegateSceneBuilder(string name, Action<GameHost> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }
    public void Build(GameHost host) => _build(host);
}
