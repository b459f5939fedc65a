using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Scenes.Boot;

namespace Orbitrek.Game.Scenes;

/// <summary>
/// Scene 1, the mode picker: the title look dimmed behind a column of neon mode buttons, a level choice for
/// campaign and co-op, the online status and a quit button.
/// </summary>
public sealed class ModePickerSceneBuilder : ISceneBuilder
{
    public const int SceneIndex = 1;

    private static readonly Vector2 ModeButtonSize = new(264f, 44f);

    public string Name => "Menu";

    public static void Register(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.RegisterScene(SceneIndex, new ModePickerSceneBuilder());
    }

    public void Build(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        SceneObject canvas = TitleBackdrop.Build(host, "CHOOSE HOW TO CLIMB", showKeysHint: false);

        // A dark veil over the scenery keeps the buttons readable while the wall still moves behind them.
        SceneObject veil = UiFactory.Element(host, canvas, "Veil", new Vector2(0f, 52f), new Vector2(316f, 520f));
        UiFactory.Fill(veil, NeonTheme.Night.WithAlpha(0.86f), ImageShape.RoundedRectangle).CornerRadius = 24f;

        SceneObject pickerObject = host.CreateObject("Menu");
        ModePicker picker = pickerObject.AddComponent<ModePicker>();
        picker.statusText = UiFactory.Label(host, canvas, "OnlineStatusText", "", new Vector2(0f, -190f), new Vector2(300f, 20f), 12f, NeonTheme.Gold, bold: true);

        (string Mode, string Caption, Color Colour)[] modes =
        {
            (Identifiers.campaignMode, "CAMPAIGN", NeonTheme.Cyan),
            (Identifiers.coOpMode, "CO-OP", NeonTheme.Green),
            (Identifiers.versusMode, "VERSUS", NeonTheme.Magenta),
            (Identifiers.endlessMode, "ENDLESS", NeonTheme.Gold),
            (Identifiers.dailyMode, "DAILY", TitleBackdrop.WallGlow),
            (Identifiers.tutorial, "TUTORIAL", NeonTheme.SoftText),
        };
        for (int i = 0; i < modes.Length; i++)
        {
            (string mode, string caption, Color colour) = modes[i];
            NeonButton(host, canvas, caption + "Button", caption, new Vector2(0f, -148f + (i * 54f)), ModeButtonSize, colour, () => picker.Choose(mode));
        }

        // Campaign and co-op start at the chosen level; the arrows (or the arrow keys) change it.
        NeonButton(host, canvas, "PreviousLevelButton", "<", new Vector2(-96f, 186f), new Vector2(44f, 36f), NeonTheme.Cyan, picker.PreviousLevel);
        picker.levelText = UiFactory.Label(host, canvas, "LevelText", "LEVEL 1", new Vector2(0f, 186f), new Vector2(120f, 30f), 18f, NeonTheme.Text, bold: true);
        NeonButton(host, canvas, "NextLevelButton", ">", new Vector2(96f, 186f), new Vector2(44f, 36f), NeonTheme.Cyan, picker.NextLevel);
        UiFactory.Label(host, canvas, "LevelHint", "LEVEL FOR CAMPAIGN AND CO-OP", new Vector2(0f, 210f), new Vector2(300f, 14f), 9f, NeonTheme.SoftText);

        // The test store: no ads and the three token packs.
        PlatformSetup.AddStore(host, canvas, new Vector2(0f, 240f));

        NeonButton(host, canvas, "QuitButton", "QUIT", new Vector2(0f, 280f), new Vector2(160f, 34f), NeonTheme.Danger, picker.Quit);
        UiFactory.Label(host, canvas, "KeysHint", "ESC  QUIT      ARROW KEYS  LEVEL", new Vector2(0f, 306f), new Vector2(300f, 14f), 9f, NeonTheme.SoftText.WithAlpha(0.7f));

        SceneObject fade = UiFactory.Stretch(host, canvas, "Fade");
        picker.fader = UiFactory.Fill(fade, NeonTheme.Night.WithAlpha(0f));
    }

    /// <summary>A neon outline button: a glowing edge around a dark face, the caption in the edge's colour.</summary>
    private static Button NeonButton(GameHost host, SceneObject parent, string name, string caption, Vector2 offset, Vector2 size, Color colour, Action onClick)
    {
        float radius = size.Y * 0.5f;
        SceneObject glow = UiFactory.Element(host, parent, name + "Glow", offset, size + new Vector2(10f, 10f));
        UiFactory.Fill(glow, colour.WithAlpha(0.16f), ImageShape.RoundedRectangle).CornerRadius = radius + 5f;

        SceneObject obj = UiFactory.Element(host, parent, name, offset, size);
        Image edge = UiFactory.Fill(obj, colour, ImageShape.RoundedRectangle, catchesPointer: true);
        edge.CornerRadius = radius;
        SceneObject face = UiFactory.Element(host, obj, "Face", Vector2.Zero, size - new Vector2(4f, 4f));
        UiFactory.Fill(face, NeonTheme.Panel, ImageShape.RoundedRectangle).CornerRadius = radius - 2f;
        Button button = obj.AddComponent<Button>();
        button.TargetGraphic = edge;
        button.OnClick.AddListener(onClick);
        UiFactory.Label(host, obj, "Caption", caption, Vector2.Zero, size, Math.Min(20f, size.Y * 0.44f), colour, bold: true);
        return button;
    }
}
