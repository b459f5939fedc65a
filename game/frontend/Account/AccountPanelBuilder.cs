/*
 * Builds the account dialog as a tree of scene objects under a canvas and wires it to a
 * MenuAccount component on its root. Build makes the root and the component first, because the
 * button callbacks capture the component, then adds the choice box, the two forms and the message
 * plate and stores them in its fields. The numbers given to OpenForm and Confirm are the states
 * AccountEntry uses: 1 logs in, 2 registers. The finished dialog is inactive until
 * MenuAccount.Open shows it.
 */
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Loading;
using Orbitrek.Game.Ui;

namespace Orbitrek.Game.Frontend.Account;

/// <summary>The menu's account dialog: LOG IN / REGISTER, and the two forms the loading scene also offers.</summary>
public static class AccountPanelBuilder
{
    /// <summary>Makes a menu button say LOG IN / REGISTER or LOG OUT, as the player is a guest or not.</summary>
    public static void CaptionAccountButton(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        // The text is found even while it is inactive. If the button has none, caption stays null
        // and AccountButtonCaption.Refresh changes nothing.
        button.SceneObject.AddComponent<AccountButtonCaption>().caption = button.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
    }

    public static MenuAccount Build(GameHost host, SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(canvas);
        var root = UiFactory.Stretch(host, canvas, "AccountPanel");
        // The dim layer catches the pointer across the stretched root, so a tap beside the dialog
        // does not reach the menu behind it.
        UiFactory.Fill(root, NeonTheme.Dim, catchesPointer: true);
        var account = root.AddComponent<MenuAccount>();
        account.panel = root;

        var choice = UiFactory.Element(host, root, "AccountChoice", new Vector2(0f, 40f), new Vector2(300f, 236f));
        UiFactory.Fill(choice, NeonTheme.Panel, ImageShape.RoundedRectangle, catchesPointer: true).CornerRadius = 22f;
        UiFactory.Label(host, choice, "Title", "PLAY ONLINE", new Vector2(0f, -88f), new Vector2(280f, 30f), 20f, NeonTheme.Cyan, bold: true);
        UiFactory.Label(host, choice, "Hint", "Scores, ranks and awards follow your account", new Vector2(0f, -60f), new Vector2(280f, 16f), 11f, NeonTheme.SoftText);
        var login = NeonButton.Create(host, choice, "LoginButton", "LOG IN", new Vector2(0f, -16f), new Vector2(240f, 44f), NeonTheme.Cyan, () => account.OpenForm(1));
        NeonButton.Create(host, choice, "RegisterButton", "REGISTER", new Vector2(0f, 40f), new Vector2(240f, 44f), NeonTheme.Green, () => account.OpenForm(2));
        NeonButton.Create(host, choice, "CloseButton", "NOT NOW", new Vector2(0f, 92f), new Vector2(160f, 34f), NeonTheme.SoftText, account.Close);
        account.choice = choice;

        var loginForm = FormWidgets.Form(host, root, "MenuLoginSystem", "LOG IN", NeonTheme.Cyan);
        // The index matters: MenuAccount.ConfirmAsync reads element 0 as the user name and element
        // 1 as the password.
        account.loginInput[0] = FormWidgets.Input(host, loginForm, "UserNameInput", "USER NAME", "Your user name", new Vector2(0f, -72f), AccountInput.MaxUserNameLength, password: false);
        account.loginInput[1] = FormWidgets.Input(host, loginForm, "PasswordInput", "PASSWORD", "Your password", new Vector2(0f, -6f), AccountInput.MaxPasswordLength, password: true);
        // Stored at state minus 1, where MenuAccount.Confirm looks for the button to disable while
        // a request runs: state 1 is element 0, state 2 is element 1.
        account.confirmButton[0] = NeonButton.Create(host, loginForm, "ConfirmButton", "LOG IN", new Vector2(0f, 80f), new Vector2(240f, 44f), NeonTheme.Cyan, () => account.Confirm(1));
        NeonButton.Create(host, loginForm, "BackButton", "BACK", new Vector2(0f, 134f), new Vector2(140f, 34f), NeonTheme.SoftText, account.Back);
        account.loginForm = loginForm;

        var registerForm = FormWidgets.Form(host, root, "MenuRegisterSystem", "REGISTER", NeonTheme.Green);
        account.registerInput[0] = FormWidgets.Input(host, registerForm, "UserNameInput", "USER NAME", "Choose a user name", new Vector2(0f, -80f), AccountInput.MaxUserNameLength, password: false);
        account.registerInput[1] = FormWidgets.Input(host, registerForm, "PasswordInput", "PASSWORD", "Choose a password", new Vector2(0f, -22f), AccountInput.MaxPasswordLength, password: true);
        // Element 2 is passed on as the repeated password, which only a registration checks.
        account.registerInput[2] = FormWidgets.Input(host, registerForm, "RepeatInput", "PASSWORD AGAIN", "Type it again", new Vector2(0f, 36f), AccountInput.MaxPasswordLength, password: true);
        account.confirmButton[1] = NeonButton.Create(host, registerForm, "ConfirmButton", "CREATE ACCOUNT", new Vector2(0f, 92f), new Vector2(240f, 44f), NeonTheme.Green, () => account.Confirm(2));
        NeonButton.Create(host, registerForm, "BackButton", "BACK", new Vector2(0f, 142f), new Vector2(140f, 30f), NeonTheme.SoftText, account.Back);
        account.registerForm = registerForm;

        // The plate hangs on the root and not on a form, so both forms share it.
        // MenuAccount.ShowOnly hides it whenever the visible part changes, so an old message does
        // not follow the player to another form.
        var message = UiFactory.Element(host, root, "AccountMessage", new Vector2(0f, -150f), new Vector2(324f, 44f));
        UiFactory.Fill(message, NeonTheme.Night.WithAlpha(0.9f), ImageShape.RoundedRectangle).CornerRadius = 12f;
        account.messageTxt = UiFactory.Label(host, message, "MessageTxt", "", Vector2.Zero, new Vector2(310f, 40f), 14f, NeonTheme.Gold, bold: true);
        account.messagePlate = message;
        message.SetActive(false);

        // All three scopes share account.Back, which decides by what is visible: from a form it
        // returns to the choice, from the choice it closes the dialog.
        KeyboardFocusSetup.Scope(choice, account.Back, login);
        KeyboardFocusSetup.Scope(loginForm, account.Back, account.loginInput[0]);
        KeyboardFocusSetup.Scope(registerForm, account.Back, account.registerInput[0]);
        // Hiding the root is enough here; Open later activates it and calls ShowOnly, which sets
        // the choice and both forms to their proper visibility.
        root.SetActive(false);
        return account;
    }
}
