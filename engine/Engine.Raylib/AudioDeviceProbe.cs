namespace Orbitrek.Engine.Raylib;

/// <summary>
/// Looks for a sound device before raylib opens one: on Linux the sound libraries print pages of errors to
/// the terminal when there is none, and a machine without sound should cost one quiet log line instead.
/// </summary>
internal static class AudioDeviceProbe
{
    public static bool DeviceLikelyPresent()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
        {
            return true;
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }

        try
        {
            return Directory.Exists("/dev/snd")
                && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*p").Any();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
