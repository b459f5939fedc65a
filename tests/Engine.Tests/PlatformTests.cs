/*
 * Checks how the host passes platform matters on: web addresses to a launcher, pause, focus and
 * quit to components, vibration to a handler, and key events to per-frame queries. A fake
 * launcher, a recording log, a listener component and counters stand where the real effects would
 * be, so a test reads off what arrived and how often.
 */
namespace Orbitrek.Engine.Tests;

public class PlatformTests
{
    /// <summary>
    /// Accepts http and https. A refused address returns false, never reaches the launcher and
    /// leaves one error in the log.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/store?id=1&x=y", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        var launcher = new FakeUrlLauncher();
        var log = new RecordingLog();
        using var host = new GameHost(new GameHostOptions { Log = log, UrlLauncher = launcher });
        Assert.Equal(opened, host.Application.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, launcher.Opened.Count);
        Assert.Equal(opened ? 0 : 1, log.Errors.Count);
    }

    /// <summary>
    /// Setting a state it already has must raise no event, so the second SetPaused(true) and the
    /// second Quit add nothing. The list also fixes the order of the callbacks.
    /// </summary>
    [Fact]
    public void Pause_focus_and_quit_reach_components_once_per_change()
    {
        using var host = TestHost.Create();
        var listener = host.CreateObject("l").AddComponent<PauseListener>();
        var quitting = 0;
        host.Application.Quitting += () => quitting++;
        host.Application.SetPaused(true);
        host.Application.SetPaused(true);
        host.Application.SetPaused(false);
        host.Application.SetFocused(false);
        host.Application.Quit();
        host.Application.Quit();
        Assert.Equal(new[] { "pause:True", "pause:False", "focus:False", "quit" }, listener.Events);
        Assert.Equal(1, quitting);
        Assert.True(host.Application.QuitRequested);
    }

    /// <summary>
    /// A call without a handler is harmless and still counted, which is why the count ends at 2
    /// while the handler ran once.
    /// </summary>
    [Fact]
    public void Vibrate_goes_to_the_windows_handler_and_writes_no_log_line()
    {
        using var host = TestHost.Create(out var log);
        host.Device.Vibrate();
        Assert.Empty(log.Lines);
        var shakes = 0;
        host.Device.VibrateHandler = () => shakes++;
        host.Device.Vibrate();
        Assert.Equal(1, shakes);
        Assert.Equal(2, host.Device.VibrateCount);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Pushed key events show up in the queries after the next Tick. Down and up describe the
    /// change in that one frame, while GetKey stays true for as long as the key is held.
    /// </summary>
    [Fact]
    public void Keys_report_pressed_held_and_released_per_frame()
    {
        using var host = TestHost.Create();
        host.Input.PushKeyDown(Key.LeftRunner);
        host.Tick(0.02f);
        Assert.True(host.Input.GetKeyDown(Key.LeftRunner));
        Assert.True(host.Input.GetKey(Key.LeftRunner));
        host.Tick(0.02f);
        Assert.False(host.Input.GetKeyDown(Key.LeftRunner));
        Assert.True(host.Input.GetKey(Key.LeftRunner));
        host.Input.PushKeyUp(Key.LeftRunner);
        host.Input.PushKeyDown(Key.RightRunner);
        host.Input.PushKeyUp(Key.RightRunner);
        host.Tick(0.02f);
        Assert.True(host.Input.GetKeyUp(Key.LeftRunner));
        Assert.False(host.Input.GetKey(Key.LeftRunner));
        // A tap shorter than a frame still counts as a press.
        Assert.True(host.Input.GetKeyDown(Key.RightRunner));
    }
}
