/*
 * Builds a whole menu scene in memory, so tests can drive it frame by frame without a window, a
 * real clock or a real browser. Start wires the host, the fakes and the scenes, loads the menu and
 * hands back the rig; tests then advance time with Seconds or Press and look at objects through
 * Find. The rig owns the host, so disposing the rig ends the scene.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Audio;
using Orbitrek.Game.Frontend.Menu;

namespace Orbitrek.Game.Menu.Tests;

/// <summary>A headless menu scene on the simulated clock, with a clock and a web-page opener of the test's own.</summary>
public sealed class MenuRig : IDisposable
{
    public const float Frame = 0.02f;

    private MenuRig(GameHost host, RecordingLog log, TestClock clock, RecordingUrls urls)
    {
        Host = host;
        Log = log;
        Clock = clock;
        Urls = urls;
    }

    public GameHost Host { get; }
    public RecordingLog Log { get; }
    public TestClock Clock { get; }
    public RecordingUrls Urls { get; }
    public SettingsStore Settings => Host.Settings;
    public MenuManager Menu => Host.FindComponent<MenuManager>()!;

    /// <summary>Lets the test arrange stored state, then opens the menu; scene 2 is a bare stand-in for the game.</summary>
    public static MenuRig Start(Action<SettingsStore>? arrange = null, bool withAudio = false, DateTimeOffset? now = null, string? dataDirectory = null)
    {
        var log = new RecordingLog();
        var urls = new RecordingUrls();
        var host = new GameHost(new GameHostOptions { Log = log, ThrowOnComponentException = true, UrlLauncher = urls, DataDirectory = dataDirectory });
        var clock = new TestClock(now ?? new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));
        host.AddService<TimeProvider>(clock);
        MenuSceneBuilder.Register(host);
        host.RegisterScene(2, "Game", h => h.CreateObject("GameStandIn"));
        // Stored settings are arranged before the scene loads, so the menu's components already
        // find them when they start.
        arrange?.Invoke(host.Settings);
        if (withAudio)
        {
            AudioManagerSetup.Create(host);
        }

        host.LoadScene(MenuSceneBuilder.SceneIndex);
        // One frame runs before the test gets the rig, so the components have had a first update.
        host.Step(1, Frame);
        return new MenuRig(host, log, clock, urls);
    }

    /// <summary>
    /// Rounds to whole frames: 1 second is 50 steps of 0.02, while 0.005 is a quarter of a frame
    /// and steps nothing.
    /// </summary>
    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds / Frame), Frame);

    /// <summary>
    /// Down and up fall in separate frames, so one frame sees the key held; a press therefore moves
    /// the clock by 0.04 seconds.
    /// </summary>
    public void Press(Key key)
    {
        Host.Input.PushKeyDown(key);
        Host.Step(1, Frame);
        Host.Input.PushKeyUp(key);
        Host.Step(1, Frame);
    }

    public bool InGame => Host.CurrentSceneIndex == 2;

    public SceneObject Find(string name) => FindAnywhere(name) ?? throw new InvalidOperationException("No object named " + name);

    /// <summary>Like the host's find, but also through inactive objects (hidden panels).</summary>
    public SceneObject? FindAnywhere(string name)
    {
        for (var i = 0; i < Host.RootCount; i++)
        {
            var found = Search(Host.GetRoot(i), name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void Dispose()
    {
        Host.Dispose();
    }

    /// <summary>
    /// Depth first, with the object itself tested before its children: on duplicate names a parent
    /// wins over its descendants, and an earlier sibling's subtree over a later one's.
    /// </summary>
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

/// <summary>A wall clock the test moves by hand.</summary>
public sealed class TestClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}

public sealed class RecordingUrls : IUrlLauncher
{
    public List<Uri> Opened { get; } = new();

    public void Open(Uri address) => Opened.Add(address);
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MenuCollection
{
    public const string Name = "Menu scene";
}
