/*
 * Drives a small form of three input fields and two buttons by simulated input and checks where
 * the focus, the typed text and the clicks end up. Each test builds its own Form, which owns a
 * GameHost, and sends input through Press and Type, which queue events and then tick the host so
 * that they take effect. Navigator.Focused tells which control the keys are on, while
 * Host.Ui.FocusedField tells which field receives text and is null when a button has the focus.
 * Button clicks and the scope's Back action go into the one Clicks list, so a single assertion
 * covers both.
 */
using System.Numerics;

namespace Orbitrek.Engine.Tests;

/// <summary>A form with the keyboard alone: fields take typing as soon as they have the focus, Tab and Shift+Tab move, Enter goes on.</summary>
public sealed class KeyboardNavigatorTests
{
    private sealed class Form : IDisposable
    {
        public Form()
        {
            Host = new GameHost(new GameHostOptions { ThrowOnComponentException = true });
            var canvas = UiFixture.Canvas(Host);
            canvas.AddComponent<RectTransform>().SetStretch();
            var panel = UiFixture.Element(Host, canvas, "Form", new Vector2(180f, 320f), new Vector2(320f, 400f));
            Scope = panel.AddComponent<FocusScope>();
            // Back is recorded beside the button clicks, so an unwanted "back" also breaks the
            // tests that expect an empty list or just "Confirm".
            Scope.Back = () => Clicks.Add("back");
            Name = Field(panel, "Name", 140f);
            Password = Field(panel, "Password", 200f);
            Repeat = Field(panel, "Repeat", 260f);
            Confirm = UiFixture.Button(Host, panel, "Confirm", new Vector2(160f, 320f), new Vector2(200f, 40f), Clicks);
            UiFixture.Button(Host, panel, "Cancel", new Vector2(160f, 370f), new Vector2(120f, 30f), Clicks);
            Navigator = UiFixture.Element(Host, canvas, "Keys", new Vector2(180f, 320f), Vector2.One).AddComponent<KeyboardNavigator>();
            // One frame runs before any test acts, so the tests start from a form that has already
            // been ticked.
            Host.Tick(0.02f);
        }

        public GameHost Host { get; }
        public FocusScope Scope { get; }
        public KeyboardNavigator Navigator { get; }
        public InputField Name { get; }
        public InputField Password { get; }
        public InputField Repeat { get; }
        public Button Confirm { get; }
        public List<string> Clicks { get; } = new();

        /// <summary>
        /// Press and release get a frame each, so the key is seen held in the first and let go in
        /// the second. Shift goes down before the key and up after it, which makes Tab arrive with
        /// Shift already held.
        /// </summary>
        public void Press(Key key, bool shift = false)
        {
            if (shift)
            {
                Host.Input.PushKeyDown(Key.Shift);
            }

            Host.Input.PushKeyDown(key);
            Host.Tick(0.02f);
            Host.Input.PushKeyUp(key);
            if (shift)
            {
                Host.Input.PushKeyUp(Key.Shift);
            }

            Host.Tick(0.02f);
        }

        /// <summary>Typing as the window delivers it: each letter is a key press and a character.</summary>
        public void Type(string text)
        {
            foreach (var c in text)
            {
                // A and L are jump keys too: they must not act while a field takes the typing.
                var key = char.ToUpperInvariant(c) == 'A' ? Key.LeftRunner : char.ToUpperInvariant(c) == 'L' ? Key.RightRunner : c == ' ' ? Key.Space : (Key?)null;
                // Most letters send a character alone. In "kb user" just the space has a key as
                // well, so the text also shows that Key.Space does not act on the form while a
                // field is being typed in.
                if (key is Key k)
                {
                    Host.Input.PushKeyDown(k);
                }

                Host.Input.PushChar(c);
                Host.Tick(0.02f);
                if (key is Key up)
                {
                    // This release waits in the queue for the next letter's tick; after the last
                    // letter, the tick below the loop delivers it.
                    Host.Input.PushKeyUp(up);
                }
            }

            Host.Tick(0.02f);
        }

        public void Dispose() => Host.Dispose();

        private InputField Field(SceneObject parent, string name, float y)
        {
            var obj = UiFixture.Element(Host, parent, name, new Vector2(160f, y), new Vector2(260f, 34f));
            obj.AddComponent<Image>();
            return obj.AddComponent<InputField>();
        }
    }

    [Fact]
    public void A_field_reached_by_tab_takes_typing_at_once_and_tab_and_shift_tab_move_between_fields()
    {
        using var form = new Form();
        // Nothing has the focus yet, so the first Tab lands on the first field instead of stepping
        // past it.
        form.Press(Key.Tab);
        Assert.Same(form.Name, form.Navigator.Focused);
        Assert.Same(form.Name, form.Host.Ui.FocusedField);

        form.Type("kb user");
        form.Press(Key.Tab);
        form.Type("secret");
        form.Press(Key.Tab, shift: true);
        Assert.Same(form.Name, form.Host.Ui.FocusedField);
        // The mark must land behind the text already there, giving "kb user!", so coming back to a
        // field neither clears nor selects its value.
        form.Type("!");
        // Two Tabs pass from Name over Password to Repeat; Password must keep its "secret"
        // although the focus went through it.
        form.Press(Key.Tab);
        form.Press(Key.Tab);
        form.Type("secret");

        Assert.Equal(("kb user!", "secret", "secret"), (form.Name.Value, form.Password.Value, form.Repeat.Value));
        Assert.Empty(form.Clicks);
        // Tab leaves the last field for the buttons, and Shift+Tab from the first control goes round to the last.
        form.Press(Key.Tab);
        Assert.Same(form.Confirm, form.Navigator.Focused);
        Assert.Null(form.Host.Ui.FocusedField);
        form.Press(Key.Tab, shift: true);
        Assert.Same(form.Repeat, form.Host.Ui.FocusedField);
    }

    [Fact]
    public void Enter_goes_on_to_the_next_field_and_from_the_last_one_confirms_the_form()
    {
        using var form = new Form();
        // Down, like Tab, brings the focus to the first field when nothing has it.
        form.Press(Key.Down);
        form.Type("Newbie One");
        form.Press(Key.Enter);
        Assert.Same(form.Password, form.Host.Ui.FocusedField);
        form.Type("pw");
        form.Press(Key.Enter);
        form.Type("pw");
        Assert.Empty(form.Clicks);

        // From the last field a single Enter both moves the focus to Confirm and clicks it; the
        // empty list just before shows that the two earlier presses only moved on.
        form.Press(Key.Enter);

        Assert.Equal(["Confirm"], form.Clicks);
        Assert.Equal(("Newbie One", "pw", "pw"), (form.Name.Value, form.Password.Value, form.Repeat.Value));
        Assert.Null(form.Host.Ui.FocusedField);
        Assert.Same(form.Confirm, form.Navigator.Focused);
    }

    [Fact]
    public void A_field_clicked_with_the_pointer_moves_on_by_tab_and_escape_still_goes_back()
    {
        using var form = new Form();
        // The tap uses the field's computed canvas rectangle, so it keeps hitting the field if the
        // layout numbers change.
        UiFixture.Tap(form.Host, form.Password.SceneObject.RectTransform!.GetCanvasRect().Center);
        Assert.Same(form.Password, form.Host.Ui.FocusedField);
        form.Type("x");

        form.Press(Key.Tab);
        Assert.Same(form.Repeat, form.Host.Ui.FocusedField);
        Assert.True(form.Navigator.RingShown);

        form.Press(Key.Back);
        Assert.Equal(["back"], form.Clicks);
        Assert.Equal("x", form.Password.Value);
    }

    [Fact]
    public void A_scope_shown_after_keys_with_no_panel_up_shows_its_focus_at_once()
    {
        using var form = new Form();
        form.Scope.SceneObject.SetActive(false);
        form.Host.Tick(0.02f);
        // A key pressed while the scope is hidden has no control to act on, yet it marks the
        // keyboard as in use, which is why the ring shows as soon as the scope returns.
        form.Press(Key.LeftRunner);

        form.Scope.SceneObject.SetActive(true);
        form.Host.Tick(0.02f);

        Assert.True(form.Navigator.RingShown);
        Assert.Same(form.Name, form.Navigator.Focused);
        // The first arrow moves the focus rather than only showing it.
        form.Press(Key.Down);
        Assert.Same(form.Password, form.Navigator.Focused);
    }

    [Fact]
    public void A_passive_scope_leaves_enter_to_the_scene_until_tab_brings_the_focus_there()
    {
        using var form = new Form();
        form.Scope.Passive = true;
        form.Press(Key.Enter);
        form.Host.Tick(0.02f);
        Assert.Empty(form.Clicks);
        Assert.Null(form.Navigator.Focused);

        // Four Tabs walk Name, Password, Repeat and Confirm.
        form.Press(Key.Tab);
        form.Press(Key.Tab);
        form.Press(Key.Tab);
        form.Press(Key.Tab);
        Assert.Same(form.Confirm, form.Navigator.Focused);
        // Any other key takes the focus away again, so the next Enter is the scene's.
        form.Press(Key.LeftRunner);
        form.Press(Key.Enter);
        Assert.Empty(form.Clicks);
        // One Tab returns to Confirm, where the focus was before it was dropped. Had it started
        // again at Name, the next Enter would have moved to Password and clicked nothing.
        form.Press(Key.Tab);
        form.Press(Key.Enter);
        Assert.Equal(["Confirm"], form.Clicks);
    }

    [Fact]
    public void Text_and_tab_typed_within_one_frame_land_in_the_fields_in_the_order_they_came()
    {
        using var form = new Form();
        form.Press(Key.Tab);

        // Everything up to the tick is one frame. In order, "me" goes to Name, Tab moves on, "pw"
        // loses its last letter to Backspace and "x" makes "px". Handling characters and keys in
        // separate passes would put text in the wrong field.
        form.Host.Input.PushText("me");
        form.Host.Input.PushKeyDown(Key.Tab);
        form.Host.Input.PushKeyUp(Key.Tab);
        form.Host.Input.PushText("pw");
        form.Host.Input.PushKeyDown(Key.Backspace);
        form.Host.Input.PushKeyUp(Key.Backspace);
        form.Host.Input.PushText("x");
        form.Host.Tick(0.02f);

        Assert.Equal(("me", "px"), (form.Name.Value, form.Password.Value));
    }
}
