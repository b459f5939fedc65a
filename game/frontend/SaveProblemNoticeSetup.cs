/*
 * Builds a canvas root holding a bordered banner with its text, then attaches the
 * SaveProblemNotice that shows and hides that banner.
 */
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Ui;

namespace Orbitrek.Game.Frontend;

/// <summary>Creates the kept banner that says when progress cannot be saved, above every scene's interface.</summary>
public static class SaveProblemNoticeSetup
{
    public const string ObjectName = "SaveProblemNotice";
    public const int SortingOrder = 1000;

    public static SaveProblemNotice Create(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // The notice's Awake hides whatever its banner field holds, so the field has to be
        // assigned before Awake runs; the deferral covers the whole build for that reason.
        using (host.DeferAwake())
        {
            var root = host.CreateObject(ObjectName);
            root.AddComponent<Canvas>().SortingOrder = SortingOrder;
            root.AddComponent<RectTransform>().SetStretch();
            var banner = UiFactory.Anchored(host, root, "Banner", new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(336f, 56f));
            UiFactory.Fill(banner, NeonTheme.Danger, ImageShape.RoundedRectangle).CornerRadius = 12f;
            // The face is 4 units smaller each way than the 336 by 56 banner, so a 2-unit Danger
            // border stays visible around it.
            var face = UiFactory.Element(host, banner, "Face", Vector2.Zero, new Vector2(332f, 52f));
            UiFactory.Fill(face, NeonTheme.Night, ImageShape.RoundedRectangle).CornerRadius = 10f;
            var message = UiFactory.Label(host, banner, "Message", "", Vector2.Zero, new Vector2(316f, 50f), 14f, NeonTheme.Text, bold: true);
            var notice = root.AddComponent<SaveProblemNotice>();
            notice.banner = banner;
            notice.message = message;
            return notice;
        }
    }
}
