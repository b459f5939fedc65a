/*
 * Puts together the shared parts of the account forms from UiFactory elements. A caller makes a
 * form first, then passes it to Input as the parent for each field, with offsets that place the
 * fields inside it. Nothing is stored here; the returned form and field are the caller's handles.
 */
using System.Numerics;
using Orbitrek.Engine;

namespace Orbitrek.Game.Ui;

/// <summary>The account forms' parts: a framed form with its title, and a captioned text field.</summary>
public static class FormWidgets
{
    public static readonly Vector2 FormSize = new(312f, 336f);
    public static readonly Vector2 InputSize = new(264f, 40f);

    /// <summary>A form panel centred a little above the middle, its edge and title in <paramref name="edge"/>.</summary>
    public static SceneObject Form(GameHost host, SceneObject canvas, string name, string title, Color edge)
    {
        // The outer element is 4 units larger than the face, so the edge colour shows as a 2 unit
        // border, and the radii of 22 and 20 keep it even at the corners.
        var form = UiFactory.Element(host, canvas, name, new Vector2(0f, 72f), FormSize + new Vector2(4f, 4f));
        UiFactory.Fill(form, edge, ImageShape.RoundedRectangle, catchesPointer: true).CornerRadius = 22f;
        var face = UiFactory.Element(host, form, "Face", Vector2.Zero, FormSize);
        UiFactory.Fill(face, NeonTheme.Panel, ImageShape.RoundedRectangle).CornerRadius = 20f;
        // Offsets grow downward, so -168 + 28 = -140 puts the title 28 units below the form's top
        // edge.
        UiFactory.Label(host, form, "Title", title, new Vector2(0f, -FormSize.Y * 0.5f + 28f), new Vector2(FormSize.X - 24f, 32f), 22f, edge, bold: true);
        return form;
    }

    /// <summary>A text field with its caption above it; a password field masks what is typed.</summary>
    public static InputField Input(GameHost host, SceneObject parent, string name, string caption, string placeholder, Vector2 offset, int limit, bool password)
    {
        // The caption is a sibling of the box, not its child. Its centre is 28 units higher, and
        // with half heights of 20 and 7 that leaves a 1 unit gap.
        UiFactory.Label(host, parent, name + "Caption", caption, offset + new Vector2(0f, -28f), new Vector2(InputSize.X, 14f), 10f, NeonTheme.SoftText, bold: true, alignment: TextAnchor.MiddleLeft);
        var box = UiFactory.Element(host, parent, name, offset, InputSize);
        var face = UiFactory.Fill(box, NeonTheme.Night, ImageShape.RoundedRectangle, catchesPointer: true);
        face.CornerRadius = 10f;
        var field = box.AddComponent<InputField>();
        field.TargetGraphic = face;
        field.CharacterLimit = limit;
        field.ContentType = password ? InputContentType.Password : InputContentType.Standard;
        field.MaskCharacter = '•';
        field.TextComponent = UiFactory.Label(host, box, "Text", "", Vector2.Zero, InputSize - new Vector2(20f, 0f), 15f, NeonTheme.Text, alignment: TextAnchor.MiddleLeft);
        field.TextComponent.WordWrap = false;
        // Uses the same inset, size and alignment as the typed text, so the first character
        // appears where the placeholder began.
        var hint = UiFactory.Label(host, box, "Placeholder", placeholder, Vector2.Zero, InputSize - new Vector2(20f, 0f), 15f, NeonTheme.SoftText.WithAlpha(0.8f), alignment: TextAnchor.MiddleLeft);
        hint.WordWrap = false;
        field.Placeholder = hint;
        return field;
    }
}
