namespace Orbitrek.Engine;

/// <summary>Application-level requests and events: quit, open a web address, pause and focus.</summary>
public sealed class Application
{
    private readonly GameHost _host;
    private readonly IUrlLauncher _launcher;

    internal Application(GameHost host, IUrlLauncher launcher)
    {
        _host = host;
        _launcher = launcher;
        if (launcher is ProcessUrlLauncher opener)
        {
            // The opener answers after the fact, on a pool thread: the game hears of it on its own thread.
            opener.OpenFailed += (address, why) => _host.MainThread.Post(static s =>
            {
                var (app, uri, reason) = ((Application, Uri, string))s!;
                app.NotOpened(uri, reason);
            }, (this, address, why));
        }
    }

    /// <summary>Raised on the main thread with the address when no browser could be opened for it, so the game can show it.</summary>
    public event Action<string>? UrlNotOpened;

    private void NotOpened(Uri address, string reason)
    {
        _host.Log.Error($"Could not open the address '{address.AbsoluteUri}': {reason}");
        UrlNotOpened?.Invoke(address.AbsoluteUri);
    }

    public bool QuitRequested { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsFocused { get; private set; } = true;

    /// <summary>Raised once when quitting is requested; the window loop closes after the current frame.</summary>
    public event Action? Quitting;

    public float TimeSinceStart => _host.Time.UnscaledTimeSinceStart;

    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        _host.Broadcast(static c => c.OnApplicationQuit(), "OnApplicationQuit");
        _host.Settings.SaveIfDirty();
        Quitting?.Invoke();
    }

    /// <summary>Opens an http or https address in the browser; anything else is refused with an error line.</summary>
    public bool OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url)
            || !Uri.TryCreate(url, UriKind.Absolute, out var address)
            || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            _host.Log.Error($"Refused to open the address '{url}': only http and https addresses are opened.");
            return false;
        }
        try
        {
            _launcher.Open(address);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            NotOpened(address, ex.Message);
            return false;
        }
    }

    /// <summary>Opens a file shipped with the game (a page of its own, such as the privacy policy) with the desktop's viewer.</summary>
    public bool OpenFile(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || !File.Exists(path))
        {
            _host.Log.Error($"Cannot open '{path}': there is no such file.");
            return false;
        }

        var address = new Uri(Path.GetFullPath(path));
        try
        {
            _launcher.Open(address);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _host.Log.Error($"Could not open '{address.LocalPath}': {ex.Message}");
            return false;
        }
    }

    /// <summary>Called by the window when the game goes to the background or comes back.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        if (paused)
        {
            _host.Settings.SaveIfDirty();
        }

        if (paused)
        {
            _host.Broadcast(static c => c.OnApplicationPause(true), "OnApplicationPause");
        }
        else
        {
            _host.Broadcast(static c => c.OnApplicationPause(false), "OnApplicationPause");
        }
    }

    public void SetFocused(bool focused)
    {
        if (IsFocused == focused)
        {
            return;
        }

        IsFocused = focused;
        if (focused)
        {
            _host.Broadcast(static c => c.OnApplicationFocus(true), "OnApplicationFocus");
        }
        else
        {
            _host.Broadcast(static c => c.OnApplicationFocus(false), "OnApplicationFocus");
        }
    }
}
