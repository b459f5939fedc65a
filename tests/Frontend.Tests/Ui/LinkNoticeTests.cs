/*
 * Checks the way out when a link cannot be opened: the launcher's process fails, and a notice
 * shows the address for the player to copy until it is closed.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Rig;
using Orbitrek.Game.Ui;

namespace Orbitrek.Game.Frontend.Tests.Ui;

public sealed class LinkNoticeTests
{
    [Fact]
    public void An_address_no_browser_opened_is_shown_to_copy_and_the_opener_s_output_stays_off_the_game_s()
    {
        var log = new RecordingLog();
        // "false" runs and exits with 1, as xdg-open does on a machine without a browser.
        using var host = new GameHost(new GameHostOptions { Log = log, UrlLauncher = new ProcessUrlLauncher("false") });
        var canvas = host.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>().SetStretch();
        canvas.AddComponent<Canvas>();
        var notice = LinkNoticeBuilder.Build(host, canvas);

        // True only means that the process was started. Its exit code arrives later, so the test
        // has to wait for the notice.
        Assert.True(host.Application.OpenUrl("https://orbitrek.example/privacy"));
        GameRig.Settle(host, () => notice.dialog!.ActiveSelf, "the notice");
        Assert.Equal("https://orbitrek.example/privacy", notice.addressText!.Value);
        Assert.Contains(log.Errors, e => e.Contains("exited with code 1", StringComparison.Ordinal));

        notice.Close();
        Assert.False(notice.dialog!.ActiveSelf);
    }
}
