/*
 * Checks that an account carries over from one launch of the game to the next, and that quitting
 * early leaves no error output. Launch starts one run and drives it from a per-frame callback: it
 * waits for a connected client, lets the test open a form, fills and confirms it once, and stops
 * at the menu. The tests then judge the exit code, the captured output and the files left in the
 * data folder. The client is reached through static state, so the class sits in a test collection,
 * whose tests xUnit does not run in parallel with each other.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Loading;
using Orbitrek.Game.Frontend.Network;
using Orbitrek.Game.Rig;
using Orbitrek.Platform.Credentials;

namespace Orbitrek.App.Tests;

/// <summary>The loading scene's accounts against the embedded server, as a player meets them across launches.</summary>
[Collection(InProcessGame.Collection)]
public sealed class AccountEntryTests : IDisposable
{
    private const string Password = "correct-horse-battery";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees the saves of
    /// another.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_new_player_registers_and_the_next_launch_logs_in_without_typing()
    {
        var data = _folder["data"];
        var name = "ann" + Guid.NewGuid().ToString("N")[..6];

        var first = Launch(data, script =>
        {
            script.Register();
            return form => form == 2 ? new[] { name, Password, Password } : null;
        });
        var second = Launch(data, script =>
        {
            script.Login();
            return form => form == 1 ? new[] { "", "" } : null;
        });

        Assert.True(first.ExitCode == 0 && second.ExitCode == 0, first + "\n" + second);
        Assert.True(first.StandardError.Length == 0 && second.StandardError.Length == 0, first + "\n" + second);
        Assert.Contains("Logged in as " + name + " (new player)", first.StandardOutput, StringComparison.Ordinal);
        Assert.Contains("Logged in as " + name, second.StandardOutput, StringComparison.Ordinal);
        // The plain login text is also the start of the "(new player)" text, so the check above
        // would pass even if the second launch had registered again; this one rules that out.
        Assert.DoesNotContain("Logged in as " + name + " (new player)", second.StandardOutput, StringComparison.Ordinal);

        // The token is kept, never the password: it appears in no file of the player's data folder.
        Assert.True(File.Exists(Path.Combine(data, FileCredentialStore.DefaultFileName)));
        // An empty folder would pass this loop unchecked; the assertion above makes sure that at
        // least the credential file is read.
        foreach (var file in Directory.GetFiles(data, "*", SearchOption.AllDirectories))
        {
            Assert.DoesNotContain(Password, File.ReadAllText(file), StringComparison.Ordinal);
        }

        // The fallback of -1 equals neither expected number, so a setting that was never written
        // cannot pass for 0 or 1.
        var settings = new SettingsStore(data, new RecordingLog());
        Assert.Equal((0, 1, name), (settings.GetInt("guest-mode", -1), settings.GetInt("connectionFlag", -1), settings.GetString("username")));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Quitting_while_the_client_still_connects_is_quiet(int frames)
    {
        var run = InProcessGame.Run(new[] { "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", _folder["data"] });

        Assert.True(run.ExitCode == 0 && run.StandardError.Length == 0, run.ToString());
        // A .NET stack trace starts its lines with this text, so an exception printed to standard
        // output fails the test too.
        Assert.DoesNotContain("   at ", run.StandardOutput, StringComparison.Ordinal);
        Assert.DoesNotContain("Failed to connect", run.StandardOutput, StringComparison.Ordinal);
    }

    /// <summary>
    /// Starts the game, waits for the account panel with the client connected, opens a form through
    /// <paramref name="open"/>, types what it returns for that form, confirms, and ends once the menu is open.
    /// </summary>
    private static GameRunResult Launch(string data, Func<LoadingScript, Func<int, string[]?>> open)
    {
        Func<int, string[]?>? typing = null;
        var confirmed = false;
        var options = AppOptionParser.Parse(new[] { "--headless", "--fixed-dt", "0.02", "--frames", "20000", "--data-dir", data });
        options.CredentialStore = folder => FileCredentialStore.OwnerOnlyFile(Path.Combine(folder, FileCredentialStore.DefaultFileName));
        options.AfterFrame = host =>
        {
            if (host.CurrentSceneIndex == 1)
            {
                return true;
            }

            var script = host.FindComponent<LoadingScript>();
            // && binds tighter than ||, so the button has to be interactable only until a form has
            // been opened; the script and the connection are required on every frame.
            if (script is null || NetworkManager.Client is not { IsConnected: true } || !script.buttons[0].Interactable && typing is null)
            {
                return false;
            }

            if (typing is null)
            {
                host.MainThread.Run(() => typing = open(script));
                return false;
            }

            var form = script.LoginSystem!.ActiveSelf ? 1 : script.RegisterSystem!.ActiveSelf ? 2 : 0;
            // The callback runs again on later frames while the server answers, so confirmed
            // prevents a second submission. A null from typing means the test has no input for
            // this form, and the wait goes on.
            if (form == 0 || confirmed || typing(form) is not { } values)
            {
                return false;
            }

            var inputs = form == 1 ? script.loginInput : script.registerInput;
            for (var i = 0; i < values.Length; i++)
            {
                inputs[i].Type(values[i]);
            }

            // Form 1 (login) uses button 0 and form 2 (registration) button 1.
            host.MainThread.Run(script.confirmButton[form - 1].OnClick.Invoke);
            confirmed = true;
            return false;
        };

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = GameLauncher.Launch(options, stdout, stderr);
        return new GameRunResult(code, stdout.ToString(), stderr.ToString());
    }
}
