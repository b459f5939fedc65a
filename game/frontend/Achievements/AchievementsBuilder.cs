/*
 * Builds the object trees of the achievement interface and wires them to the components that
 * update them later. Each method creates labels and images, stores them in the fields of an
 * Achievements, AchievementLoader, PlayerProgress or Stats component, and leaves later changes to
 * that component. Some objects are found again by child position, clip name or array index, so the
 * order in which children are added here matters. Both menu panels return their root, the same
 * object their close buttons hand to the MenuManager.
 */
using System.Globalization;
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Menu;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Ui;

namespace Orbitrek.Game.Frontend.Achievements;

/// <summary>
/// The achievement pieces a scene hosts: the pop-up sender of the menu and the game scene, and the menu's
/// list, progress panel and world-map stats bubbles.
/// </summary>
public static class AchievementsBuilder
{
    /// <summary>The scene's achievement sender: a pop-up that slides up from the lower edge when an achievement is granted.</summary>
    public static void BuildAchievementPopUp(GameHost host, SceneObject canvas)
    {
        // The pop-up waits at -60, beyond the edge it is anchored to, and is shown at 56. The clip
        // below uses the same two vectors, so a change here moves the animation as well.
        var rest = new Vector2(0f, -60f);
        var shown = new Vector2(0f, 56f);
        var popUp = UiFactory.Anchored(host, canvas, "Achievements", new Vector2(0.5f, 0f), rest, new Vector2(320f, 64f));
        var edge = UiFactory.Fill(popUp, NeonTheme.Gold, ImageShape.RoundedRectangle);
        edge.CornerRadius = 18f;
        // Inner is 6 units smaller than the pop-up in both directions, which leaves a gold rim 3
        // units wide around the dark face.
        var inner = UiFactory.Element(host, popUp, "Inner", Vector2.Zero, new Vector2(314f, 58f));
        UiFactory.Fill(inner, NeonTheme.Panel, ImageShape.RoundedRectangle).CornerRadius = 16f;
        var iconObject = UiFactory.Element(host, popUp, "Icon", new Vector2(-128f, 0f), new Vector2(40f, 40f));
        // The gold disc is only the look before the first grant: SendAchievement puts a sprite on
        // this image and sets its colour to white.
        var icon = UiFactory.Fill(iconObject, NeonTheme.Gold, ImageShape.Circle);
        var name = UiFactory.Label(host, popUp, "Name", "", new Vector2(20f, -10f), new Vector2(220f, 24f), 18f, NeonTheme.Text, bold: true,
            alignment: TextAnchor.MiddleLeft);
        UiFactory.Label(host, popUp, "RewardLabel", "Tokens earned:", new Vector2(-34f, 14f), new Vector2(132f, 20f), 15f, NeonTheme.SoftText,
            alignment: TextAnchor.MiddleLeft);
        var reward = UiFactory.Label(host, popUp, "Reward", "", new Vector2(76f, 14f), new Vector2(84f, 20f), 15f, NeonTheme.Gold, bold: true,
            alignment: TextAnchor.MiddleLeft);
        // The sender must sit on the same object as the Animator added below, because
        // SendAchievement looks it up with GetComponent on itself; without it the grant still
        // counts but nothing slides up.
        var sender = popUp.AddComponent<Achievements>();
        sender.nameTxt = name;
        sender.rewardTxt = reward;
        sender.icon = icon;
        // Slot i belongs to achievement id i + 1, so id 1 reads icons[0], "achievement-1", and id
        // 14 reads icons[13], "achievement-14".
        for (var i = 0; i < sender.icons.Length; i++)
        {
            sender.icons[i] = "achievement-" + (i + 1);
        }

        var animator = popUp.AddComponent<Animator>();
        animator.AddState(new AnimationClip("Idle"));
        // SendAchievement plays this clip by the shared PopUpState name. It rises for 0.3 s, holds
        // until 2.7 s and is back at rest at 3 s, so the pop-up ends where it began.
        animator.AddState(new AnimationClip(Achievements.PopUpState).AddAnchored("", (0f, rest), (0.3f, shown), (2.7f, shown), (3f, rest)));
        // Idle has no keys, so the pop-up stays at its rest position until a grant plays the other
        // state.
        animator.DefaultState = "Idle";
    }

    /// <summary>The menu's list of the fourteen achievements with the description overlay; returns the panel's veil root.</summary>
    public static SceneObject BuildAchievementsPanel(GameHost host, SceneObject canvas, MenuManager menu)
    {
        var panel = MenuWidgets.Panel(host, canvas, "AchievementsPanel", "ACHIEVEMENTS", new Vector2(330f, MenuWidgets.TallPanelHeight), NeonTheme.Green, out var root);
        // The loader sits on the root, the object that opens and closes, so its OnEnable refreshes
        // the rows when the panel is shown again. Refresh skips slots that are still null, so it
        // can run before the rows below exist.
        var loader = root.AddComponent<AchievementLoader>();
        var locked = Color.FromHex("#8A91B5");
        // The names and the content slots both hold fourteen entries, so achievementNumber must
        // not exceed that without extending them. Row centres run from -194 for id 1 to 183 for id
        // 14.
        for (var id = 1; id <= Identifiers.achievementNumber; id++)
        {
            // The click handler needs its own copy: a for loop shares one variable between its
            // lambdas, so with fourteen rows each button would pass 15, which OpenAchievementsInfo
            // rejects.
            var shown = id;
            // Fourteen rows fit the tall panel at 29 pixels apiece, between its title and its close button.
            var entry = UiFactory.Element(host, panel, "Achievement" + id.ToString(CultureInfo.InvariantCulture), new Vector2(0f, -194f + ((id - 1) * 29f)), new Vector2(296f, 26f));
            var image = UiFactory.Fill(entry, locked, ImageShape.RoundedRectangle, catchesPointer: true);
            image.CornerRadius = 12f;
            // A hidden achievement gets a neutral title here; Refresh writes the real name once it
            // is unlocked, and until then OpenAchievementsInfo ignores clicks on the row.
            var hidden = AchievementLoader.hiddenAchievementsID.Contains(id);
            // Title must be added before Lock: Refresh writes the name into the text it finds
            // among the children and switches off child 1 as the lock mark.
            UiFactory.Label(host, entry, "Title", hidden ? "Secret achievement" : AchievementLoader.achievementNames[id - 1], new Vector2(-30f, 0f),
                new Vector2(220f, 30f), 14f, NeonTheme.Night, bold: true, alignment: TextAnchor.MiddleLeft);
            UiFactory.Label(host, entry, "Lock", "LOCKED", new Vector2(110f, 0f), new Vector2(70f, 30f), 10f, NeonTheme.Night, bold: true);
            var button = entry.AddComponent<Button>();
            button.TargetGraphic = image;
            button.OnClick.AddListener(() => loader.OpenAchievementsInfo(shown));
            // Refresh finds the row through this slot, index id - 1; a row left out would keep its
            // locked look after a grant.
            loader.achievementsContent[id - 1] = entry;
        }

        MenuWidgets.FlatButton(host, panel, "CloseButton", "CLOSE", new Vector2(0f, MenuWidgets.TallCloseY), new Vector2(140f, 36f), NeonTheme.SoftText, () => menu.OpenClosePanel(root));

        // The description overlay: its text is the first child of its second child.
        var info = UiFactory.Stretch(host, panel, "AchievementsInfo");
        // The dim layer catches the pointer, so clicks beside the box do not reach the rows behind
        // it.
        UiFactory.Fill(info, NeonTheme.Dim, catchesPointer: true);
        // Back has to stay child 0. If it came after Body, OpenAchievementsInfo would find Back at
        // index 1, which has no children, and the description would stay blank.
        var back = UiFactory.Element(host, info, "Back", Vector2.Zero, new Vector2(290f, 190f));
        UiFactory.Fill(back, NeonTheme.Green, ImageShape.RoundedRectangle).CornerRadius = 18f;
        var body = UiFactory.Element(host, info, "Body", Vector2.Zero, new Vector2(284f, 184f));
        UiFactory.Fill(body, NeonTheme.Panel, ImageShape.RoundedRectangle).CornerRadius = 16f;
        // The description goes in before the OK button, since the loader reads the text from child
        // 0 of Body.
        UiFactory.Label(host, body, "Description", "", new Vector2(0f, -22f), new Vector2(250f, 100f), 15f, NeonTheme.Text);
        MenuWidgets.FlatButton(host, body, "OkButton", "OK", new Vector2(0f, 60f), new Vector2(120f, 36f), NeonTheme.Green, loader.CloseAchievementsInfo);
        info.SetActive(false);
        loader.achievementsInfo = info;
        return root;
    }

    /// <summary>The menu's progress panel: lifetime counters, each world's completion and the attempts per level; returns the panel's veil root.</summary>
    public static SceneObject BuildProgressPanel(GameHost host, SceneObject canvas, MenuManager menu)
    {
        var panel = MenuWidgets.Panel(host, canvas, "ProgressPanel", "PROGRESS", new Vector2(330f, MenuWidgets.TallPanelHeight), NeonTheme.Magenta, out var root);
        var progress = root.AddComponent<PlayerProgress>();
        // Without this reference PlayerProgress.Fill skips the world percentages and they stay at
        // "0.00%".
        progress.menuManagerScript = menu;
        (string Caption, Action<Text> Bind)[] counters =
        [
            ("LEFT JUMPS", t => progress.jumpsLeft = t),
            ("RIGHT JUMPS", t => progress.jumpsRight = t),
            ("TOKENS PICKED UP", t => progress.coinsCollected = t),
            ("FAILED ATTEMPTS", t => progress.failedCount = t),
        ];
        // Each Bind stores its new label in one PlayerProgress field, which Fill later writes to;
        // the "0" shows until then. Rows lie 22 units apart, from -192 to -126.
        for (var i = 0; i < counters.Length; i++)
        {
            var y = -192f + (i * 22f);
            UiFactory.Label(host, panel, "Caption" + i, counters[i].Caption, new Vector2(-60f, y), new Vector2(180f, 20f), 13f, NeonTheme.SoftText, alignment: TextAnchor.MiddleLeft);
            counters[i].Bind(UiFactory.Label(host, panel, "Value" + i, "0", new Vector2(100f, y), new Vector2(100f, 20f), 14f, NeonTheme.Text, bold: true, alignment: TextAnchor.MiddleRight));
        }

        // World completion: one row per mode, one column per world.
        float[] worldX = [-10f, 55f, 120f];
        UiFactory.Label(host, panel, "CompletedTitle", "COMPLETED", new Vector2(-100f, -98f), new Vector2(110f, 18f), 12f, NeonTheme.Magenta, bold: true, alignment: TextAnchor.MiddleLeft);
        // worldX has three columns, and PlayerProgress has fields for three worlds per mode, so a
        // fourth world needs both extended.
        for (var w = 1; w <= Identifiers.worldsPerMode; w++)
        {
            var number = w.ToString(CultureInfo.InvariantCulture);
            UiFactory.Label(host, panel, "WorldHead" + number, "WORLD " + number, new Vector2(worldX[w - 1], -98f), new Vector2(64f, 18f), 10f, NeonTheme.SoftText, bold: true);
            // Despite its name, this call computes nothing: it hands the label to PlayerProgress
            // as the place for that world's percentage.
            progress.CampaignWorldProcentage(w, UiFactory.Label(host, panel, "CampaignWorld" + number, "0.00%", new Vector2(worldX[w - 1], -78f), new Vector2(64f, 18f), 12f, NeonTheme.Text, bold: true));
            progress.CoopWorldProcentage(w, UiFactory.Label(host, panel, "CoOpWorld" + number, "0.00%", new Vector2(worldX[w - 1], -58f), new Vector2(64f, 18f), 12f, NeonTheme.Text, bold: true));
        }

        UiFactory.Label(host, panel, "CampaignRow", "CAMPAIGN", new Vector2(-100f, -78f), new Vector2(110f, 18f), 12f, NeonTheme.Cyan, bold: true, alignment: TextAnchor.MiddleLeft);
        UiFactory.Label(host, panel, "CoOpRow", "CO-OP", new Vector2(-100f, -58f), new Vector2(110f, 18f), 12f, NeonTheme.Green, bold: true, alignment: TextAnchor.MiddleLeft);

        // Attempts: a row per level of a world, campaign worlds 1 to 3, then co-op worlds 1 to 3.
        float[] columnX = [-52f, -12f, 28f, 78f, 118f, 158f];
        UiFactory.Label(host, panel, "AttemptsTitle", "ATTEMPTS PER LEVEL", new Vector2(0f, -30f), new Vector2(300f, 18f), 13f, NeonTheme.Magenta, bold: true);
        UiFactory.Label(host, panel, "CampaignHead", "CAMPAIGN", new Vector2(-12f, -12f), new Vector2(120f, 16f), 10f, NeonTheme.Cyan, bold: true);
        UiFactory.Label(host, panel, "CoOpHead", "CO-OP", new Vector2(118f, -12f), new Vector2(120f, 16f), 10f, NeonTheme.Green, bold: true);
        // Six columns cover two modes of three worlds: c % 3 + 1 gives worlds 1, 2, 3, 1, 2, 3, so
        // c = 4 is co-op world 2.
        for (var c = 0; c < columnX.Length; c++)
        {
            var w = (c % 3 + 1).ToString(CultureInfo.InvariantCulture);
            UiFactory.Label(host, panel, "ColumnHead" + c, "W" + w, new Vector2(columnX[c] - 8f, 4f), new Vector2(40f, 14f), 9f, NeonTheme.SoftText, bold: true);
        }

        // The attempt arrays have ten slots, so levelsPerWorld must not exceed ten. Level 1 lies
        // at 22 and level 10 at 22 + 9 * 19 = 193.
        for (var n = 1; n <= Identifiers.levelsPerWorld; n++)
        {
            var y = 22f + ((n - 1) * 19f);
            var number = n.ToString(CultureInfo.InvariantCulture);
            UiFactory.Label(host, panel, "Level" + number, "LEVEL " + number, new Vector2(-118f, y), new Vector2(70f, 17f), 11f, NeonTheme.SoftText, alignment: TextAnchor.MiddleLeft);
            for (var c = 0; c < columnX.Length; c++)
            {
                var world = c % 3 + 1;
                var campaign = c < 3;
                // The same -8 shift as in the column heads keeps the figures centred under them.
                var label = UiFactory.Label(host, panel, (campaign ? "Campaign" : "CoOp") + "W" + world + "-" + number, "0", new Vector2(columnX[c] - 8f, y),
                    new Vector2(40f, 17f), 12f, NeonTheme.Text);
                // AttemptTexts returns the component's own array, not a copy, so this assignment
                // registers the label for Fill.
                progress.AttemptTexts(campaign, world)[n - 1] = label;
            }
        }

        MenuWidgets.FlatButton(host, panel, "CloseButton", "CLOSE", new Vector2(0f, MenuWidgets.TallCloseY), new Vector2(140f, 36f), NeonTheme.SoftText, () => menu.OpenClosePanel(root));
        return root;
    }

    /// <summary>The stats bubble over a level button of the world map: the level's best percentage and its tokens.</summary>
    public static Stats BuildStatsBubble(GameHost host, SceneObject button, int level, Vector2 offset, Color colour)
    {
        var bubble = UiFactory.Element(host, button, "Stats", offset, new Vector2(300f, 40f));
        UiFactory.Fill(bubble, colour.WithAlpha(0.9f), ImageShape.RoundedRectangle).CornerRadius = 20f;
        var face = UiFactory.Element(host, bubble, "Face", Vector2.Zero, new Vector2(296f, 36f));
        UiFactory.Fill(face, NeonTheme.Panel, ImageShape.RoundedRectangle).CornerRadius = 18f;
        UiFactory.Label(host, bubble, "Level", "LEVEL " + level.ToString(CultureInfo.InvariantCulture), new Vector2(-100f, 0f), new Vector2(90f, 30f), 14f, colour, bold: true);
        var stats = bubble.AddComponent<Stats>();
        stats.levelProcentage = UiFactory.Label(host, bubble, "Procentage", "0.00%", new Vector2(0f, 0f), new Vector2(100f, 30f), 15f, NeonTheme.Text, bold: true);
        stats.coinsCollected = UiFactory.Label(host, bubble, "Coins", "0/0 tokens", new Vector2(96f, 0f), new Vector2(100f, 30f), 13f, NeonTheme.Gold);
        // The bubble starts hidden; the returned Stats lets the caller set its figures before
        // showing it.
        bubble.SetActive(false);
        return stats;
    }
}
