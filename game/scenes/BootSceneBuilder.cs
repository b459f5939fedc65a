/*
 * Builds the object tree of the boot scene in code and hands its live parts to a BootController.
 * Register puts a builder on the host under SceneIndex; Build then lays the title backdrop and
 * hangs a panel with status line, progress bar and percentage on the canvas it returns. The
 * controller is created once those widgets exist, because it takes direct references to them, and
 * the retry button follows because its click calls the controller. The offline reason passed to
 * Register travels through the builder to the controller and also decides whether
 * NetworkManagerSetup runs.
 */
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Scenes.Boot;

namespace Orbitrek.Game.Scenes;

/// <summary>
/// Scene 0, the boot scene: the title look with a status line and a progress bar while the backend session
/// owner connects and the device logs in; then it opens the menu.
/// </summary>
public sealed class BootSceneBuilder : ISceneBuilder
{
    public const int SceneIndex = SceneIndices.Loading;

    private readonly string? _offlineReason;

    /// <param name="offlineReason">Set when this launch has no backend at all; the scene then creates no session owner.</param>
    public BootSceneBuilder(string? offlineReason = null) => _offlineReason = offlineReason;

    public string Name => "Boot";

    public static void Register(GameHost host, string? offlineReason = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.RegisterScene(SceneIndex, new BootSceneBuilder(offlineReason));
    }

    public void Build(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        SceneObject canvas = TitleBackdrop.Build(host, "CLIMB THE WALL  -  TAP LEFT OR RIGHT", showKeysHint: false);

        SceneObject panel = UiFactory.Element(host, canvas, "LoadingPanel", new Vector2(0f, 232f), new Vector2(300f, 128f));
        Image back = UiFactory.Fill(panel, NeonTheme.Panel.WithAlpha(0.82f), ImageShape.RoundedRectangle);
        back.CornerRadius = 18f;

        Text status = UiFactory.Label(host, panel, "StatusText", "Starting...", new Vector2(0f, -38f), new Vector2(284f, 36f), 14f, NeonTheme.Text, bold: true);

        SceneObject glow = UiFactory.Element(host, panel, "SliderGlow", new Vector2(0f, 0f), new Vector2(252f, 22f));
        UiFactory.Fill(glow, NeonTheme.Cyan.WithAlpha(0.14f), ImageShape.RoundedRectangle).CornerRadius = 11f;
        SceneObject track = UiFactory.Element(host, panel, "Slider", new Vector2(0f, 0f), new Vector2(240f, 12f));
        UiFactory.Fill(track, NeonTheme.Secondary, ImageShape.RoundedRectangle).CornerRadius = 6f;
        SceneObject fillObject = UiFactory.Element(host, track, "Fill", Vector2.Zero, new Vector2(240f, 12f));
        Image fill = UiFactory.Fill(fillObject, NeonTheme.Cyan, ImageShape.RoundedRectangle);
        fill.CornerRadius = 6f;
        // Progress is shown through FillAmount and not by resizing the object, so the bar keeps
        // its size over the track. It starts at 0 to agree with the "0%" label.
        fill.FillMethod = ImageFillMethod.Horizontal;
        fill.FillAmount = 0f;

        Text percent = UiFactory.Label(host, panel, "ProcentageText", "0%", new Vector2(0f, 26f), new Vector2(120f, 20f), 13f, NeonTheme.Cyan, bold: true);
        UiFactory.Label(host, panel, "GameVersionText", "Version: " + Identifiers.appVersion, new Vector2(0f, 48f), new Vector2(200f, 16f), 10f, NeonTheme.SoftText);

        SceneObject controllerObject = host.CreateObject("LoadingScript");
        BootController controller = controllerObject.AddComponent<BootController>();
        controller.statusText = status;
        controller.percentText = percent;
        controller.progressFill = fill;
        controller.offlineReason = _offlineReason;
        // The button sits at 232 + 96 = 328: the 128-high panel ends at 296 and the 44-high button
        // begins at 306, which leaves 10 units between them.
        Button retry = UiFactory.ButtonWith(host, canvas, "RetryButton", "Retry", new Vector2(0f, 232f + 96f), new Vector2(180f, 44f), NeonTheme.Primary, controller.Retry);
        retry.SceneObject.SetActive(false);
        // The controller gets the whole object, not the Button component, since the button is
        // hidden through SetActive.
        controller.retryButton = retry.SceneObject;

        if (_offlineReason is null)
        {
            NetworkManagerSetup.Create(host);
        }
    }
}
