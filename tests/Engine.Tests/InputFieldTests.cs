/*
 * Drives an InputField with simulated taps, text and keys and checks its value, the text it shows
 * and its focus. The Field helper builds a canvas with the field, a display text and a
 * placeholder, and the tests tap the field's position to focus it before typing. Pushed input is
 * handled in the next tick, whereas setting Value from code takes effect at once.
 */
using System.Numerics;

namespace Orbitrek.Engine.Tests;

public class InputFieldTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The limit is passed straight to
    /// CharacterLimit, where 0 means no limit.
    /// </summary>
    private static (GameHost Host, InputField Field, Text Shown, SceneObject Placeholder) Field(InputContentType type, int limit)
    {
        var host = TestHost.Create();
        var canvas = UiFixture.Canvas(host);
        var obj = UiFixture.Element(host, canvas, "password", new Vector2(180f, 300f), new Vector2(200f, 40f));
        obj.AddComponent<Image>();
        var shown = UiFixture.Element(host, obj, "Text", new Vector2(100f, 20f), new Vector2(200f, 40f)).AddComponent<Text>();
        var placeholder = UiFixture.Element(host, obj, "Placeholder", new Vector2(100f, 20f), new Vector2(200f, 40f));
        placeholder.AddComponent<Text>().Value = "Password";
        var field = obj.AddComponent<InputField>();
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.TextComponent = shown;
        field.Placeholder = placeholder.GetComponent<Text>();
        // Runs one frame of zero length so that the components are started before a test sends
        // input.
        host.Tick(0f);
        return (host, field, shown, placeholder);
    }

    /// <summary>
    /// In the integer case "-12a3-" the letter is dropped and so is the second minus, as a minus is
    /// accepted only at the front, which leaves "-123". A password keeps its real value and shows
    /// one asterisk per character kept.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Password, 0, "s3cret pw", "s3cret pw", "*********")]
    [InlineData(InputContentType.Password, 4, "s3cret", "s3cr", "****")]
    [InlineData(InputContentType.Standard, 5, "hello world", "hello", "hello")]
    [InlineData(InputContentType.IntegerNumber, 0, "-12a3-", "-123", "-123")]
    [InlineData(InputContentType.Alphanumeric, 0, "a b_c9", "abc9", "abc9")]
    public void Typed_text_is_filtered_limited_and_masked(InputContentType type, int limit, string typed, string value, string shown)
    {
        var (host, field, text, placeholder) = Field(type, limit);
        using (host)
        {
            UiFixture.Tap(host, new Vector2(180f, 300f));
            Assert.True(field.IsFocused);
            host.Input.PushText(typed);
            host.Tick(0.02f);
            Assert.Equal(value, field.Value);
            Assert.Equal(shown, text.Value);
            Assert.False(placeholder.ActiveSelf);
        }
    }

    [Fact]
    public void Limit_also_holds_for_text_set_from_code()
    {
        var (host, field, text, _) = Field(InputContentType.Password, 3);
        using (host)
        {
            field.Value = "abcdef";
            Assert.Equal("abc", field.Value);
            // No tick has run since the assignment, so cutting to the limit and masking both
            // happen in the setter.
            Assert.Equal("***", text.Value);
        }
    }

    [Fact]
    public void Backspace_enter_and_clicks_elsewhere_end_editing()
    {
        var (host, field, _, placeholder) = Field(InputContentType.Standard, 0);
        using (host)
        {
            var changes = new List<string>();
            var ends = new List<string>();
            field.OnValueChanged.AddListener(changes.Add);
            field.OnEndEdit.AddListener(ends.Add);
            UiFixture.Tap(host, new Vector2(180f, 300f));
            host.Input.PushText("ab");
            host.Tick(0.02f);
            host.Input.PushKeyDown(Key.Backspace);
            host.Input.PushKeyUp(Key.Backspace);
            host.Tick(0.02f);
            host.Input.PushKeyDown(Key.Enter);
            host.Tick(0.02f);
            Assert.False(field.IsFocused);
            // The two characters arrive in one frame and raise one change, and the backspace
            // raises the second. Enter ends the editing and reports the final text once.
            Assert.Equal(new[] { "ab", "a" }, changes);
            Assert.Equal(new[] { "a" }, ends);

            // Text pushed without a focused field must be discarded, not kept for the next focus.
            host.Input.PushText("ignored while unfocused");
            host.Tick(0.02f);
            Assert.Equal("a", field.Value);

            UiFixture.Tap(host, new Vector2(180f, 300f));
            // This point lies outside the field, so the tap takes the focus away.
            UiFixture.Tap(host, new Vector2(10f, 10f));
            Assert.False(field.IsFocused);
            field.Value = "";
            // The placeholder shows again only because the value is empty; with text in the field
            // it stays hidden.
            Assert.True(placeholder.ActiveSelf);
        }
    }
}
