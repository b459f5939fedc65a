/*
 * Opens one view of the menu or the loading scene in a host, lets it settle, and checks the
 * contrast and size of the texts that UiAudit finds there. View names come from the two data
 * lists: Open turns a menu name into calls on the menu, while the loading test drives its script
 * itself. The host advances by explicit steps, so a view has to be opened and stepped before its
 * texts are read. A failure lists the offending texts under the view's name.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Menu;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Rig;

namespace Orbitrek.Frontend.Tests;

/// <summary>Every text of the menu's screens legible against what is drawn behind it: the backdrop's wall and shapes, and the plates.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class ReadabilityTests
{
    /// <summary>
    /// Seconds of game time per step, so waits are written as seconds over Frame: 1.5 / 0.02 gives
    /// 75 steps.
    /// </summary>
    private const float Frame = 0.02f;

    public static TheoryData<string> Views() => new()
    {
        "first section", "one player", "two players", "world map", "coop map", "side menu", "settings", "events", "shop", "leaderboard", "achievements", "progress",
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Every_text_reads_on_what_is_drawn_behind_it(string view)
    {
        using var host = Open(view);
        var texts = UiAudit.Texts(host);
        Assert.NotEmpty(texts);
        // A contrast of exactly 4.5 passes. The poor texts are gathered first, so one failure
        // names them together.
        var poor = texts.Where(t => t.Contrast < 4.5).ToList();
        Assert.True(poor.Count == 0, view + ":\n" + string.Join("\n", poor));
        // Small windows scale the canvas down: nothing smaller than the smallest size that still reads there.
        var small = texts.Where(t => t.FontSize < Orbitrek.Game.Ui.NeonTheme.MinTextSize).ToList();
        Assert.True(small.Count == 0, view + ":\n" + string.Join("\n", small.Select(t => t + " size " + t.FontSize)));
    }

    public static TheoryData<string> LoadingViews() => new() { "bar", "account panel", "log in form", "register form" };

    [Theory]
    [MemberData(nameof(LoadingViews))]
    public void Every_text_of_the_loading_scene_reads_on_what_is_drawn_behind_it(string view)
    {
        using var host = new GameHost(new GameHostOptions { ThrowOnComponentException = true });
        Orbitrek.Game.Frontend.Loading.LoadingSceneBuilder.Register(host, "Offline for this test");
        host.LoadScene(Orbitrek.Game.Frontend.Loading.LoadingSceneBuilder.SceneIndex);
        host.Step(1, Frame);
        var script = host.FindComponent<Orbitrek.Game.Frontend.Loading.LoadingScript>()!;
        // The bar is read after 3 seconds, or 150 steps; the other views run for 12 seconds, or
        // 600 steps, before the panel is read or a form is opened.
        host.Step((int)((view == "bar" ? 3f : 12f) / Frame), Frame);
        if (view != "bar" && view != "account panel")
        {
            host.MainThread.Run(() =>
            {
                if (view == "log in form")
                {
                    script.Login();
                }
                else
                {
                    script.Register();
                }
            });
            host.Step((int)(1.5f / Frame), Frame);
        }

        var texts = UiAudit.Texts(host);
        Assert.NotEmpty(texts);
        var poor = texts.Where(t => t.Contrast < 4.5 || t.FontSize < Orbitrek.Game.Ui.NeonTheme.MinTextSize).ToList();
        Assert.True(poor.Count == 0, view + ":\n" + string.Join("\n", poor));
    }

    internal static GameHost Open(string view)
    {
        var host = new GameHost(new GameHostOptions { ThrowOnComponentException = true });
        // Settings and scenes have to be in place before LoadScene, because the menu starts from
        // them.
        host.Settings.SetInt(Identifiers.tutorial, 0);
        MenuSceneBuilder.Register(host);
        host.RegisterScene(2, "Game", h => h.CreateObject("GameStandIn"));
        host.LoadScene(MenuSceneBuilder.SceneIndex);
        host.Step(1, Frame);
        var menu = host.FindComponent<MenuManager>()!;
        var canvas = host.Find("Canvas")!;
        // "first section" has no case and stays on the screen the menu starts with, so a name
        // added to Views needs its own case here.
        switch (view)
        {
            case "one player": menu.OnePlayer(); break;
            case "two players": menu.TwoPlayers(); break;
            case "world map": menu.OnePlayer(); menu.Campaign(); break;
            case "coop map": menu.TwoPlayers(); menu.CoOp(); break;
            case "side menu": menu.OpenCloseMenuPanel(); break;
            case "settings": menu.OpenCloseSettings(); break;
            case "events": menu.OpenCloseEvents(); break;
            case "shop": FindAnywhere(canvas, "ShopButton")!.GetComponent<Button>()!.OnClick.Invoke(); break;
            case "leaderboard": menu.OpenClosePanel(canvas.Find("Leaderboard")); break;
            case "achievements": menu.OpenClosePanel(canvas.Find("AchievementsPanel")); break;
            case "progress": menu.OpenClosePanel(canvas.Find("ProgressPanel")); break;
        }

        host.Step((int)(1.5f / Frame), Frame);
        return host;
    }

    /// <summary>
    /// Searches depth first, beginning with the object itself, and returns the first match, or null
    /// when the name is nowhere below it.
    /// </summary>
    private static SceneObject? FindAnywhere(SceneObject from, string name)
    {
        if (from.Name == name)
        {
            return from;
        }

        for (var i = 0; i < from.ChildCount; i++)
        {
            if (FindAnywhere(from.GetChild(i), name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
