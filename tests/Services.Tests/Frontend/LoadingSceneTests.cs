/*
 * Drives the loading scene through a rig against a running backend and checks the result where it
 * should land: in the window, in the game's settings and credential store, or in the server's own
 * services. A typical test waits for the panel, submits form 1 (login) or form 2 (registration),
 * then reads InMenu, Message or the log. The game advances only as the test steps or pumps it, so
 * a state has to be read after the pump that produces it. Tests that need a second launch dispose
 * the rig and start another on the same Backend and DataFolder, which carry the accounts and the
 * remembered token over.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Loading;
using Orbitrek.Game.Frontend.Network;
using Orbitrek.Game.Gameplay;
using Quillmark.Server.Accounts;
using Quillmark.Server.Documents;

namespace Services.Tests.Frontend;

/// <summary>The loading scene's accounts end to end: the window's forms, the session owner and the real server on loopback.</summary>
[Collection(NetworkManagerCollection.Name)]
public sealed class LoadingSceneTests() : LoadingSceneFixture("orbitrek-loading-tests")
{
    [Fact]
    public void The_loading_bar_is_drawn_on_an_opaque_plate_so_the_wall_behind_does_not_show_through_its_figure()
    {
        // Thirty frames bring the bar up while loading is still being shown; the panel is awaited
        // only at the end.
        Game.Host.Step(30, LoadingSceneRig.Frame);
        var plate = Game.Script.slider!.SceneObject.GetComponent<Image>()!;
        // Matching by reference picks this very image, and Single fails both when the plate is
        // missing from the render queue and when it is drawn twice.
        var drawn = Game.Host.BuildRenderQueue().Ui.Single(i => ReferenceEquals(i.Graphic, plate));
        // What reaches the screen is the product of three alphas, so each may look high while the
        // plate is still too thin: 0.95 * 0.95 * 1 = 0.9025 passes, 0.95 * 0.9 * 1 = 0.855 fails.
        Assert.True(plate.Color.A * drawn.Tint.A * drawn.Alpha >= 0.9f, $"the plate is drawn at {plate.Color.A * drawn.Tint.A * drawn.Alpha:0.00}");
        Game.WaitForPanel();
    }

    [Fact]
    public async Task Registering_opens_the_menu_logged_in_and_keeps_the_token_never_the_password()
    {
        Game.WaitForPanel();
        Game.Submit(2, "ann", Password, Password);

        Assert.True(Game.InMenu, Game.Message);
        Assert.True(Game.Log.Contains("Logged in as ann (new player)"));
        var settings = Game.Host.Settings;
        // The fallback of -1 tells a missing key from a stored 0, so guest must really have been
        // written as 0 and not merely be absent.
        Assert.Equal((0, 1, "ann", "ann"), (settings.GetInt(Identifiers.guest, -1), settings.GetInt(Identifiers.connectionFlag, -1), settings.GetString(Identifiers.player1name), settings.GetString(Identifiers.rememberUsername)));
        var token = await Game.Credentials.ReadAsync(RememberedLogin.TokenKey);
        Assert.False(string.IsNullOrEmpty(token));
        Assert.NotEqual(Password, token);
        // Searches every file below the data folder, so the password fails the test wherever it
        // was written as text, not only in the settings.
        Assert.All(Directory.GetFiles(DataFolder, "*", SearchOption.AllDirectories), f => Assert.DoesNotContain(Password, File.ReadAllText(f), StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_wrong_password_and_a_taken_name_show_the_servers_message_and_keep_the_form()
    {
        Game.WaitForPanel();
        Game.Submit(2, "bob", Password, Password);
        Assert.True(Game.InMenu);

        // Registration has already left for the menu, so a fresh launch is needed to get back to
        // the login form with the account existing.
        await RelaunchAsync();
        Game.WaitForPanel();
        Game.Submit(1, "bob", "wrong-password");
        Assert.Equal(AccountService.InvalidCredentials, Game.Message);
        Assert.True(Game.Script.LoginSystem!.ActiveSelf);
        // Forms are numbered from 1 but their confirm buttons are indexed from 0: confirmButton[0]
        // belongs to form 1. It must be usable again after a refusal, or the player could not
        // retry.
        Assert.True(Game.Script.confirmButton[0].Interactable);

        Game.Host.MainThread.Run(() => Game.Script.Back(1));
        // The choice buttons become usable some frames after Back, so the next form may be opened
        // only once this holds.
        Game.PumpUntil(() => Game.Script.buttons[1].Interactable);
        Game.Submit(2, "bob", "another-one", "another-one");
        Assert.Equal(AccountService.UserNameTaken, Game.Message);
        Assert.False(Game.InMenu);

        Game.Host.MainThread.Run(() => Game.Script.Back(2));
        Game.PumpUntil(() => Game.Script.buttons[0].Interactable);
        // Blanks around the name are ignored, so "  bob " logs in as bob; a blank inside a name is
        // refused, as the registration cases below show.
        Game.Submit(1, "  bob ", Password);
        Assert.True(Game.InMenu, Game.Message);
    }

    /// <summary>
    /// Each row breaks one local rule. A blank inside the name or the password gives Blanks, while
    /// a name of blanks only counts as empty and gives EmptyFields, so trimming has to come before
    /// the check for inner blanks.
    /// </summary>
    [Theory]
    [InlineData("carl", "pw one", "pw one", AccountInput.Blanks)]
    [InlineData("carl", "abc", "abd", AccountInput.PasswordsDiffer)]
    [InlineData("car l", "abc", "abc", AccountInput.Blanks)]
    [InlineData("   ", "abc", "abc", AccountInput.EmptyFields)]
    [InlineData("carl", "", "", AccountInput.EmptyFields)]
    public void A_registration_the_server_would_refuse_is_refused_before_any_request(string name, string password, string repeated, string message)
    {
        Game.WaitForPanel();
        Game.Submit(2, name, password, repeated);

        Assert.Equal(message, Game.Message);
        Assert.False(Game.InMenu);
        // Holds when no confirmation was started or the last one has finished; it fails only while
        // a task is still running, which is how a request in flight would show.
        Assert.Null(Game.Script.confirming is { IsCompleted: true } ? null : Game.Script.confirming);
        Assert.False(Game.Log.Contains("Logged in as"));
    }

    [Fact]
    public void The_keyboard_alone_registers_a_player()
    {
        Game.WaitForPanel();
        // Two Tabs bring the focus to the registration choice; the pump below proves it by waiting
        // for that form and no other.
        Game.Press(Key.Tab);
        Game.Press(Key.Tab);
        Game.Press(Key.Enter);
        Game.PumpUntil(() => Game.Script.RegisterSystem!.ActiveSelf);

        // One round per field: Enter begins editing, the text is typed, Enter ends editing and Tab
        // moves on. After the third round the focus has left the fields for the confirm button,
        // which the Enter below the loop presses.
        foreach (var value in new[] { "kim", Password, Password })
        {
            Game.Press(Key.Enter);
            Game.Type(value);
            Game.Press(Key.Enter);
            Game.Press(Key.Tab);
        }

        Game.Press(Key.Enter);
        Game.PumpUntil(() => Game.InMenu);
        Assert.True(Game.Log.Contains("Logged in as kim (new player)"));
    }

    [Fact]
    public void The_guest_choice_opens_the_menu_as_a_guest()
    {
        Game.WaitForPanel();
        Game.Press(Game.Script.buttons[2]);
        // A fixed two frames instead of a pump, so the guest's menu has to open within them.
        Game.Host.Step(2, LoadingSceneRig.Frame);

        Assert.True(Game.InMenu);
        // The fallback is 0 here, so a missing key fails the test just as a stored 0 does.
        Assert.Equal(1, Game.Host.Settings.GetInt(Identifiers.guest, 0));
    }

    /// <summary>
    /// The rows fit a running version of 1.37 compared part by part as whole numbers. 1.370 asks
    /// for an update because 370 &gt; 37, although as a decimal it would equal 1.37; 1.36.9 does
    /// not, because 36 &lt; 37 decides before the third part is looked at.
    /// </summary>
    [Theory]
    [InlineData("1.38", true)]
    [InlineData("11.37", true)]
    [InlineData("1.370", true)]
    [InlineData("1.37", false)]
    [InlineData("1.36.9", false)]
    public async Task The_version_document_names_the_lowest_version_that_may_play(string lowest, bool update)
    {
        // The fixture's game is already running, so it is replaced by one launched after the
        // document is written. Clearing Rig keeps a disposed game out of the field should that
        // write fail.
        await Game.DisposeAsync();
        Rig = null;
        await Backend.Host.Services.Documents.SetAsync("core", "version", "{\"number\":\"" + lowest + "\"}", DocumentAuthor.Operator);
        Rig = LoadingSceneRig.Launch(Backend, DataFolder);

        Game.WaitForPanel();

        Assert.True(update == Game.Script.updateRequiered, string.Join(" | ", Game.Log.Lines));
        // A panel that cannot be found counts as not shown, so exactly one of the two panels must
        // be active in either case.
        Assert.Equal(update, Game.Host.Find("UpdatePanel")?.ActiveSelf ?? false);
        Assert.Equal(!update, Game.Host.Find("ButtonsPanel")?.ActiveSelf ?? false);
        // An outdated game has no way forward but the store page.
        Assert.Equal(!update, Game.Script.buttons[0].Interactable || Game.Script.buttons[1].Interactable || Game.Script.buttons[2].Interactable);
        Assert.True(Game.Script.buttons[3].Interactable);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("https://orbitrek.test/store")]
    public async Task An_outdated_build_offers_the_store_page_only_when_it_names_one(string? storePage)
    {
        // The addresses are static and outlive this test, so they are remembered here and put back
        // in the finally block even when an assertion fails.
        var before = (Identifiers.privacyPolicy, Identifiers.gamePage);
        Identifiers.ConfigureAddresses(null, storePage);
        try
        {
            await Game.DisposeAsync();
            Rig = null;
            // A lowest version of 99.0 is far above the running one, so both rows take the update
            // path.
            await Backend.Host.Services.Documents.SetAsync("core", "version", "{\"number\":\"99.0\"}", DocumentAuthor.Operator);
            Rig = LoadingSceneRig.Launch(Backend, DataFolder);

            Game.WaitForPanel();

            Assert.True(Game.Host.Find("UpdatePanel")?.ActiveSelf);
            // Without an address the button is hidden altogether, and the message has to change
            // with it so that it does not point to a button that is not there.
            Assert.Equal(storePage is not null, Game.Script.buttons[3].SceneObject.ActiveSelf);
            var message = Game.Host.Find("UpdatePanel")!.Find("Message")!.GetComponent<Orbitrek.Engine.Text>()!.Value;
            Assert.EndsWith(storePage is null ? "Get it where you got this one." : "Get it from the store page.", message, StringComparison.Ordinal);
        }
        finally
        {
            Identifiers.ConfigureAddresses(before.privacyPolicy, before.gamePage);
        }
    }

    [Fact]
    public async Task The_next_launch_logs_in_with_the_remembered_token_when_both_inputs_are_empty()
    {
        Game.WaitForPanel();
        Game.Submit(2, "dora", Password, Password);
        await RelaunchAsync();
        Game.WaitForPanel();

        // A newly typed name with an empty password is not the remembered player.
        Game.Submit(1, "someone-else", "");
        Assert.Equal(LoadingScript.BothEmptyForRemembered, Game.Message);
        Assert.Equal("Leave both empty to log in as dora", Game.Script.rememberedText!.Value);
        // The mask is the placeholder and not the value, so the password input still counts as
        // empty and the rule that both must be empty can be met.
        Assert.Equal(LoadingScript.RememberedMask, Game.Script.loginInput[1].Placeholder!.Value);

        // The refusal left the form open and the password empty. Clearing the name is therefore
        // enough, and Confirm is used because the form need not be opened again.
        Game.Script.loginInput[0].Value = "";
        Game.Confirm(1);
        Assert.True(Game.InMenu, Game.Message);
        Assert.True(Game.Log.Contains("Logged in as dora"));
        Assert.True(await Game.SubmitScore(321), "The session is logged in on the server");
    }

    [Fact]
    public async Task A_remembered_player_continues_in_one_press_and_someone_else_reaches_the_login_form()
    {
        Game.WaitForPanel();
        // Nobody is remembered on the first launch, so there is nobody to continue as.
        Assert.False(Game.Script.continueButton!.SceneObject.ActiveSelf);
        Game.Submit(2, "eve", Password, Password);
        await RelaunchAsync();
        Game.WaitForPanel();

        var script = Game.Script;
        Assert.True(script.continueButton!.SceneObject.ActiveSelf);
        Assert.Equal("CONTINUE AS EVE", script.continueButton.SceneObject.GetComponentInChildren<Text>()!.Value);
        // The continue button takes the place of the login choice; the login form is then reached
        // through notYouButton.
        Assert.False(script.buttons[0].SceneObject.ActiveSelf);

        Game.Press(script.notYouButton!);
        Game.PumpUntil(() => script.LoginSystem!.ActiveSelf);
        // Opening the login form and going back must not forget the remembered player: the
        // continue button has to return and still work.
        Game.Host.MainThread.Run(() => script.Back(1));
        Game.PumpUntil(() => script.continueButton.Interactable);

        Game.Press(script.continueButton);
        // The script and its task are held in locals, so the wait does not look them up again
        // while the menu replaces the loading scene.
        var confirming = script.confirming;
        Game.PumpUntil(() => confirming is { IsCompleted: true });
        Game.Host.Step(2, LoadingSceneRig.Frame);
        Assert.True(Game.InMenu, Game.Message);
        Assert.True(Game.Log.Contains("Logged in as eve"));
    }

    [Fact]
    public async Task A_remembered_login_the_server_no_longer_takes_is_forgotten_and_the_password_asked_for()
    {
        Game.WaitForPanel();
        Game.Submit(2, "lea", Password, Password);
        var token = (await Game.Credentials.ReadAsync(RememberedLogin.TokenKey))!;
        // Revokes the token on the server only. The game keeps its copy and learns of the refusal
        // at the next login.
        await Backend.Host.Services.Accounts.LogOutAsync(token);
        await RelaunchAsync();
        Game.WaitForPanel();

        // Two empty inputs choose the remembered login, which the server now refuses.
        Game.Submit(1, "", "");

        Assert.Equal(LoadingScript.RememberedExpired, Game.Message);
        Assert.False(Game.InMenu);
        // Both the token and the name must go; a name left behind would go on offering a login
        // that cannot succeed.
        Assert.Null(await Game.Credentials.ReadAsync(RememberedLogin.TokenKey));
        Assert.Equal("", Game.Host.Settings.GetString(Identifiers.rememberUsername, ""));
        Assert.True(Game.Script.confirmButton[0].Interactable);

        // Only the token was revoked, so the same account still logs in with its password, in the
        // form that stayed open.
        Game.Script.loginInput[0].Type("lea");
        Game.Script.loginInput[1].Type(Password);
        Game.Confirm(1);
        Assert.True(Game.InMenu, Game.Message);
    }

    [Fact]
    public async Task After_the_server_drops_the_session_the_token_logs_the_player_in_again()
    {
        Game.WaitForPanel();
        Game.Submit(2, "eve", Password, Password);
        DropSessions();
        Game.PumpUntil(() => Game.Log.Contains("Reconnected"));

        // The fallback of 1 means only a stored 0 passes: the player must not have been turned
        // into a guest on the way.
        Assert.Equal(0, Game.Host.Settings.GetInt(Identifiers.guest, 1));
        Assert.True(await Game.SubmitScore(55));
    }

    [Fact]
    public async Task A_refused_relogin_makes_the_player_a_guest_until_the_next_login()
    {
        var dialogs = 0;
        Game.WaitForPanel();
        // Replaces the dialog with a counter that the pump below waits on. It has to be set before
        // the sessions are dropped, or the dialog could open uncounted.
        NetworkManager.instance!.disconnectedDialog = host =>
        {
            dialogs++;
            return host.CreateObject("DisconnectedDialog");
        };
        Game.Submit(2, "finn", Password, Password);
        var token = (await Game.Credentials.ReadAsync(RememberedLogin.TokenKey))!;
        // The token is revoked before the sessions are dropped; in the other order the automatic
        // login could succeed first.
        await Backend.Host.Services.Accounts.LogOutAsync(token);

        DropSessions();
        Game.PumpUntil(() => dialogs == 1);

        Assert.Equal(1, Game.Host.Settings.GetInt(Identifiers.guest, 0));
        Assert.True(Game.Log.Contains("Automatic login refused: " + AccountService.InvalidToken));
    }

    [Fact]
    public async Task Logging_out_revokes_the_token_there_and_forgets_it_here()
    {
        Game.WaitForPanel();
        Game.Submit(2, "gus", Password, Password);
        // Read before logging out, since logging out deletes the stored copy and the last
        // assertion needs the value to try it on the server.
        var token = (await Game.Credentials.ReadAsync(RememberedLogin.TokenKey))!;

        // Started on the game's main thread and then pumped, because awaiting it directly would
        // leave the game without frames.
        var logout = Game.OnMainThread(NetworkManager.instance!.LogOutAsync);
        Game.PumpUntil(logout);

        Assert.True(await logout);
        Assert.Null(await Game.Credentials.ReadAsync(RememberedLogin.TokenKey));
        Assert.Equal("", Game.Host.Settings.GetString(Identifiers.rememberUsername, ""));
        Assert.Equal((1, 0), (Game.Host.Settings.GetInt(Identifiers.guest, 0), Game.Host.Settings.GetInt(Identifiers.connectionFlag, -1)));
        Assert.False((await Backend.Host.Services.Accounts.AuthenticateWithTokenAsync(token)).IsSuccessful);
    }

    [Fact]
    public void Confirm_is_disabled_while_a_request_waits_and_needs_a_connected_client()
    {
        Game.WaitForPanel();
        Game.Press(Game.Script.buttons[1]);
        Game.PumpUntil(() => Game.Script.RegisterSystem!.ActiveSelf);
        Game.Script.registerInput[0].Type("hana");
        Game.Script.registerInput[1].Type(Password);
        Game.Script.registerInput[2].Type(Password);

        // The database held by an operator's transaction keeps the server from answering, so the request surely
        // still waits at the second press: on a loaded machine the answer could otherwise be in before the first returns.
        Task first;
        using (var holder = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(Backend.Folder, "backend.db")))
        {
            holder.Open();
            // A transaction that is not deferred takes SQLite's write lock at once; a deferred one
            // would hold nothing until its first statement, and the registration could be written
            // meanwhile.
            using var held = holder.BeginTransaction(deferred: false);
            Game.Press(Game.Script.confirmButton[1]);
            first = Game.Script.confirming!;
            Assert.False(first.IsCompleted);
            Assert.False(Game.Script.confirmButton[1].Interactable);
            Game.Press(Game.Script.confirmButton[1]);
            // The second press must leave the same task in place: a new one would mean a second
            // request.
            Assert.Same(first, Game.Script.confirming);
        }

        // Leaving the using block has rolled the transaction back and released the lock; only now
        // can the registration finish.
        Game.PumpUntil(first);
        // The task can complete before the scene has changed, so a pending load is accepted as
        // well.
        Assert.True(Game.InMenu || Game.Host.IsSceneLoadPending);
        // Exactly one login line proves that the second press sent nothing.
        Assert.Single(Game.Log.Lines, l => l.Text.StartsWith("Logged in as hana", StringComparison.Ordinal));
    }

    /// <summary>
    /// Disposes the running game before starting the next on the same data folder. Scripts and
    /// buttons taken from Game earlier belong to the old launch and must be fetched again.
    /// </summary>
    private async Task RelaunchAsync()
    {
        await Game.DisposeAsync();
        Rig = LoadingSceneRig.Launch(Backend, DataFolder);
    }

    private void DropSessions()
    {
        // Iterates over a copy, so a disconnect that removes its session from the list cannot
        // break the loop.
        foreach (var session in Backend.Host.SessionServer.Sessions.ToList())
        {
            session.Disconnect();
        }
    }
}
