using System.Diagnostics;

namespace Orbitrek.Engine;

/// <summary>
/// Opens addresses with the desktop's opener. The address is one argument of its own, never shell text. The
/// opener's own chatter is kept off the game's output; when it gives up, <see cref="OpenFailed"/> says so.
/// </summary>
public sealed class ProcessUrlLauncher : IUrlLauncher
{
    /// <summary>Raised on a pool thread when the opener ran but opened nothing (no browser, no handler).</summary>
    public event Action<Uri, string>? OpenFailed;

    private readonly string? _opener;

    /// <summary>Uses the platform's opener, or <paramref name="opener"/> (a program given the address as its one argument).</summary>
    public ProcessUrlLauncher(string? opener = null) => _opener = opener;

    public void Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var start = new ProcessStartInfo { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (_opener is not null)
        {
            start.FileName = _opener;
        }
        else if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS())
        {
            start.FileName = "open";
        }
        else
        {
            start.FileName = "xdg-open";
        }
        start.ArgumentList.Add(address.AbsoluteUri);
        var process = Process.Start(start) ?? throw new InvalidOperationException("The opener " + start.FileName + " did not start");
        _ = WatchAsync(process, address);
    }

    private async Task WatchAsync(Process process, Uri address)
    {
        using (process)
        {
            var errors = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (process.ExitCode == 0)
            {
                return;
            }

            var first = (await errors.ConfigureAwait(false)).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            OpenFailed?.Invoke(address, "the opener exited with code " + process.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + (first is null ? "" : " (" + (first.Length > 160 ? first[..160] : first) + ")"));
        }
    }
}
