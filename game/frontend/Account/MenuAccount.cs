using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Network;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Game.Frontend.Account;

/// <summary>
/// Logging in, registering and logging out from the menu, without a relaunch: a guest, a player who logged out, or one
/// whose automatic login was refused opens the same account forms as the loading scene has, over the menu.
/// </summary>
public sealed class MenuAccount : Component
{
    public const string LogInCaption = "LOG IN / REGISTER";
    public const string LogOutCaption = "LOG OUT";

    /// <summary>The dialog holding the choice and the two forms.</summary>
    public SceneObject? panel;
    public SceneObject? choice;
    public SceneObject? loginForm;
    public SceneObject? registerForm;
    public InputField[] loginInput = new InputField[2];
    public InputField[] registerInput = new InputField[3];
    public Button[] confirmButton = new Button[2];
    public Text? messageTxt;

    /// <summary>The plate behind the message; shown and hidden with it.</summary>
    public SceneObject? messagePlate;


    /// <summary>Told after a login or registration from here, and after a log out: screens that show the account refresh.</summary>
    public event Action? AccountChanged;

    /// <summary>The confirm or log out in progress or last finished.</summary>
    public Task? working;

    private bool _pending;

    public bool LoggedIn => SettingsStore.GetInt(Identifiers.guest, 1) == 0;

    /// <summary>The side menu's button: the account forms for a guest, a log out for a player.</summary>
    public void AccountButton()
    {
        if (LoggedIn)
        {
            LogOut();
        }
        else
        {
            Open();
        }
    }

    public void Open()
    {
        if (NetworkManager.instance is null)
        {
            Log.Line("No backend in this launch: logging in needs the game started online");
        }

        panel?.SetActive(true);
        ShowOnly(choice);
    }

    public void Close()
    {
        if (_pending)
        {
            return;
        }

        panel?.SetActive(false);
    }

    public void OpenForm(int state)
    {
        if (state is not (1 or 2))
        {
            Log.Error("Bad input state");
            return;
        }

        ShowOnly(state == 1 ? loginForm : registerForm);
    }

    /// <summary>From a form back to the choice; from the choice out of the dialog.</summary>
    public void Back()
    {
        if (_pending)
        {
            return;
        }

        if (choice is { ActiveSelf: true })
        {
            Close();
            return;
        }

        ShowOnly(choice);
    }

    public void Confirm(int state)
    {
        if (_pending || state is not (1 or 2))
        {
            return;
        }

        _pending = true;
        var confirm = confirmButton[state - 1];
        if (confirm is not null)
        {
            confirm.Interactable = false;
        }

        working = ConfirmAsync(state, confirm);
    }

    private async Task ConfirmAsync(int state, Button? confirm)
    {
        try
        {
            var entry = new AccountEntry(Host) { progress = ShowMessage };
            var outcome = state == 1
                ? await entry.ConfirmAsync(1, loginInput[0]?.Value, loginInput[1]?.Value)
                : await entry.ConfirmAsync(2, registerInput[0]?.Value, registerInput[1]?.Value, registerInput[2]?.Value);
            if (outcome.LoggedIn)
            {
                _pending = false;
                ClearInputs();
                Close();
                AccountChanged?.Invoke();
                return;
            }

            ShowMessage(outcome.Message ?? AccountEntry.NoAnswer);
        }
        catch (Exception e)
        {
            Log.Error("Confirm failed: " + e.Message);
            ShowMessage(AccountEntry.Unreachable);
        }
        finally
        {
            _pending = false;
            if (confirm is not null)
            {
                confirm.Interactable = true;
            }
        }
    }

    public void LogOut()
    {
        if (_pending || NetworkManager.instance is not { } manager)
        {
            return;
        }

        _pending = true;
        working = LogOutAsync(manager);
    }

    private async Task LogOutAsync(NetworkManager manager)
    {
        try
        {
            await manager.LogOutAsync();
        }
        finally
        {
            _pending = false;
        }

        AccountChanged?.Invoke();
    }

    private void ShowOnly(SceneObject? shown)
    {
        (messagePlate ?? messageTxt?.SceneObject)?.SetActive(false);
        foreach (var part in new[] { choice, loginForm, registerForm })
        {
            part?.SetActive(ReferenceEquals(part, shown));
        }
    }

    private void ShowMessage(string text)
    {
        if (messageTxt is null)
        {
            Log.Line(text);
            return;
        }

        messageTxt.Value = text;
        (messagePlate ?? messageTxt.SceneObject).SetActive(true);
    }

    private void ClearInputs()
    {
        foreach (var field in loginInput.Concat(registerInput))
        {
            field?.SetValueWithoutNotify("");
        }
    }
}
