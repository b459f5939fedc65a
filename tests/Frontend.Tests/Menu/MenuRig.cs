using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Audio;
using Orbitrek.Game.Frontend.Menu;
using Orbitrek.Game.Frontend.Purchases;
using Orbitrek.Game.Rig;

namespace Orbitrek.Frontend.Tests;

/// <summary>A headless menu scene on the simulated clock, with a clock and a web-page opener of the test's own.</summary>
public sealed class MenuRig : GameRig
{
    private MenuRig(GameHost host, RecordingLog log, TestClock clock, RecordingUrls urls)
        : base(host, log)
    {
        Clock = clock;
        Urls = urls;
    }

    public TestClock Clock { get; }
    public RecordingUrls Urls { get; }
    public MenuManager Menu => Host.FindComponent<MenuManager>()!;

    /// <summary>Lets the test arrange stored state, then opens the menu; scene 2 is a bare stand-in for the game.</summary>
    public static MenuRig Start(Action<SettingsStore>? arrange = null, bool withAudio = false, DateTimeOffset? now = null, string? dataDirectory = null,
        StoreEdition? edition = null)
    {
        var log = new RecordingLog();
        var urls = new RecordingUrls();
        var host = NewHost(log, dataDirectory, urls);
        var clock = new TestClock(now ?? new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));
        host.AddService<TimeProvider>(clock);
        if (edition is not null)
        {
            host.AddService(edition);
        }

        MenuSceneBuilder.Register(host);
        host.RegisterScene(2, "Game", h => h.CreateObject("GameStandIn"));
        arrange?.Invoke(host.Settings);
        if (withAudio)
        {
            AudioManagerSetup.Create(host);
        }

        host.LoadScene(MenuSceneBuilder.SceneIndex);
        host.Step(1, Frame);
        return new MenuRig(host, log, clock, urls);
    }

    public bool InGame => Host.CurrentSceneIndex == 2;
}
