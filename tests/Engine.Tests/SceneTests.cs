/*
 * Checks scene loading, object lookup and parenting on a host. Scenes are registered as builder
 * callbacks under an index, and LoadScene runs the builder of the one asked for; ThreeScenes
 * supplies three that note their name in a shared list, so a test can see which were built and in
 * what order. Objects created after a load belong to the current scene and go with it, unless they
 * are marked to be kept.
 */
namespace Orbitrek.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Registers scenes 0 to 2 without loading one, so the list stays empty until the caller loads
    /// a scene.
    /// </summary>
    private static GameHost ThreeScenes(List<string> built)
    {
        var host = TestHost.Create();
        for (var i = 0; i < 3; i++)
        {
            // The builder runs later and would see the loop variable at its final value of 3; the
            // copy gives each builder its own index.
            var index = i;
            host.RegisterScene(index, "scene" + index, h =>
            {
                built.Add("scene" + index);
                var marker = h.CreateObject("marker" + index);
                marker.Tag = "Marker";
            });
        }
        return host;
    }

    /// <summary>
    /// A load asked for during an update is put off, so the rest of the frame still works with the
    /// old scene. Once Tick returns, the old objects are gone, the loader that made the request
    /// included.
    /// </summary>
    [Fact]
    public void Load_inside_a_frame_switches_at_the_end_of_the_frame()
    {
        var built = new List<string>();
        using var host = ThreeScenes(built);
        host.LoadScene(0);
        var loader = host.CreateObject("loader").AddComponent<CallRecorder>();
        var sawOldSceneAfterRequest = false;
        loader.OnUpdate = _ =>
        {
            host.LoadScene(2);
            sawOldSceneAfterRequest = host.CurrentSceneIndex == 0 && host.Find("marker0") is not null;
        };
        host.Tick(0.02f);
        Assert.True(sawOldSceneAfterRequest);
        Assert.Equal(2, host.CurrentSceneIndex);
        Assert.Equal("scene2", host.CurrentScene!.Name);
        Assert.Null(host.Find("marker0"));
        Assert.True(loader.IsDestroyed);
        Assert.Equal(new[] { "scene0", "scene2" }, built);
    }

    /// <summary>
    /// Marking a child keeps its whole tree: the parent survives both loads, and the child is still
    /// under it.
    /// </summary>
    [Fact]
    public void Kept_objects_survive_loads_and_scene_objects_do_not()
    {
        var built = new List<string>();
        using var host = ThreeScenes(built);
        host.LoadScene(0);
        var manager = host.CreateObject("NetworkManager");
        var child = host.CreateObject("child", manager);
        host.DontDestroyOnLoad(child);
        host.LoadScene(1);
        host.LoadScene(2);
        Assert.False(manager.IsDestroyed);
        Assert.Same(manager, host.Find("NetworkManager"));
        Assert.Same(child, manager.Find("child"));
        // The two roots are the kept manager and marker2; the markers of scenes 0 and 1 went with
        // their scenes.
        Assert.Equal(2, host.RootCount);
        var tagged = new List<SceneObject>();
        host.FindAllWithTag("Marker", tagged);
        Assert.Equal(new[] { "marker2" }, tagged.Select(t => t.Name));
    }

    /// <summary>
    /// No scene is registered here, so 7 is unknown. The error must come from LoadScene itself and
    /// name its parameter.
    /// </summary>
    [Fact]
    public void Unknown_scene_index_is_an_argument_error()
    {
        using var host = TestHost.Create();
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => host.LoadScene(7));
        Assert.Equal("index", ex.ParamName);
    }

    /// <summary>
    /// Host-wide searches leave out objects under an inactive parent, even if they were not
    /// switched off themselves. Access through the parent with GetChild still works, and a path
    /// with a missing part gives null.
    /// </summary>
    [Fact]
    public void Find_skips_inactive_objects_and_child_paths_resolve()
    {
        using var host = TestHost.Create();
        var players = host.CreateObject("Players");
        var one = host.CreateObject("Runner", players);
        var trail = host.CreateObject("Trail", one);
        one.Tag = "Player";
        Assert.Same(trail, players.Find("Runner/Trail"));
        Assert.Null(players.Find("Runner/Nope"));
        Assert.Same(one, host.FindWithTag("Player"));
        players.SetActive(false);
        Assert.Null(host.FindWithTag("Player"));
        Assert.Null(host.Find("Trail"));
        Assert.Same(one, players.GetChild(0));
    }

    [Fact]
    public void Reparenting_keeps_world_position_when_asked()
    {
        using var host = TestHost.Create();
        var a = host.CreateObject("a");
        a.Transform.Position = new System.Numerics.Vector2(10f, 0f);
        a.Transform.LocalScale = new System.Numerics.Vector2(2f, 2f);
        var b = host.CreateObject("b");
        b.Transform.Position = new System.Numerics.Vector2(1f, 1f);
        b.SetParent(a, keepWorldPosition: true);
        Assert.Equal(new System.Numerics.Vector2(1f, 1f), b.Transform.Position);
        // World minus parent position, divided by parent scale: (1 - 10) / 2 = -4.5 and (1 - 0) /
        // 2 = 0.5.
        Assert.Equal(new System.Numerics.Vector2(-4.5f, 0.5f), b.Transform.LocalPosition);
        // b is already a child of a, so this would close a loop in the hierarchy.
        Assert.Throws<ArgumentException>(() => a.SetParent(b));
    }
}
