/*
 * Builds the dialog for addresses that could not be opened and wires it to a LinkNotice listener
 * on the same canvas. Later children draw over earlier ones, so call Build after the scene's other
 * panels.
 */
using System.Numerics;
using Orbitrek.Engine;

namespace Orbitrek.Game.Ui;

/// <summary>The dialog of <see cref="LinkNotice"/>, on top of whatever the scene shows.</summary>
public static class LinkNoticeBuilder
{
    public static LinkNotice Build(GameHost host, SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(canvas);
        var panel = UiFactory.Dialog(host, canvas, "LinkNotice", "NO BROWSER", new Vector2(300f, 230f), NeonTheme.Gold, out var root);
        UiFactory.Label(host, panel, "Message", "No web browser opened on this computer. To visit the page, type this address into one:",
            new Vector2(0f, -28f), new Vector2(260f, 48f), 13f, NeonTheme.Text);
        var well = UiFactory.Element(host, panel, "AddressWell", new Vector2(0f, 26f), new Vector2(268f, 36f));
        UiFactory.Fill(well, NeonTheme.Night, ImageShape.RoundedRectangle).CornerRadius = 10f;
        // Sits beside the dialog rather than in it, so hiding the dialog does not switch off the
        // listener. It must exist before the button and the focus scope, which both take its
        // Close.
        var notice = UiFactory.Element(host, canvas, "LinkNoticeListener", Vector2.Zero, Vector2.Zero).AddComponent<LinkNotice>();
        notice.dialog = root;
        notice.addressText = UiFactory.Label(host, well, "Address", "", Vector2.Zero, new Vector2(256f, 32f), 12f, NeonTheme.Cyan, bold: true);
        StoreUi.Outline(host, panel, "OkButton", "OK", new Vector2(0f, 82f), new Vector2(120f, 38f), NeonTheme.Gold, notice.Close);
        // Escape closes the dialog just as the OK button does.
        KeyboardFocusSetup.Scope(root, notice.Close);
        return notice;
    }
}
