/*
 * Turns an optional JSON file and an optional address override into the settings the game connects
 * with. Read parses the file and hands the result to Checked, which copies each acceptable value
 * onto fresh defaults, so one bad value does not discard the others. WithDirectory works on
 * settings that already exist and replaces the directory address alone. Both paths put an address
 * through IsDirectoryAddress and strip its trailing slashes before storing it.
 */
using System.Text.Json;
using Orbitrek.Engine;

namespace Orbitrek.Game.Frontend.Network;

/// <summary>
/// Reads the backend settings from "backend.json" beside the game. It never fails: a missing file gives the
/// build's defaults, a broken one gives them too, with an error line naming the problem.
/// </summary>
public static class BackendSettingsReader
{
    public const string FileName = "backend.json";

    /// <summary>
    /// Lenient for a file edited by hand: "appKey" matches AppKey, and comments and trailing commas
    /// do not make the parse fail.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static BackendSettings Read(string directory, ILog log)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(log);
        var path = Path.Combine(directory, FileName);
        if (!File.Exists(path))
        {
            return new BackendSettings();
        }

        BackendSettings? read;
        try
        {
            // The file can vanish or be locked after the existence check, so the read sits inside
            // the try together with the parse.
            read = JsonSerializer.Deserialize<BackendSettings>(File.ReadAllText(path), Options);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Error("Backend settings in " + path + " could not be read, using the defaults: " + e.Message);
            return new BackendSettings();
        }

        // A file holding just the JSON literal null parses without an exception and ends here; a
        // zero-length file throws JsonException and is handled above.
        if (read is null)
        {
            log.Error("Backend settings in " + path + " are empty, using the defaults");
            return new BackendSettings();
        }

        return Checked(read, path, log);
    }

    /// <summary>A "--backend URL" option points the game at a remote directory, whatever the file says.</summary>
    public static BackendSettings WithDirectory(BackendSettings settings, string? directoryAddress, ILog log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        if (string.IsNullOrWhiteSpace(directoryAddress))
        {
            return settings;
        }

        if (!IsDirectoryAddress(directoryAddress))
        {
            log.Error("Backend address " + directoryAddress + " is not an https address (or http on this machine), ignored");
            return settings;
        }

        // A new object is returned, so the caller's settings keep their own address.
        return new BackendSettings { AppKey = settings.AppKey, Environment = settings.Environment, DirectoryAddress = directoryAddress.TrimEnd('/') };
    }

    private static BackendSettings Checked(BackendSettings read, string path, ILog log)
    {
        var settings = new BackendSettings();
        // A key absent from the file still holds the default set by its initialiser and passes; an
        // explicit null or malformed text does not.
        if (Guid.TryParse(read.AppKey, out _))
        {
            settings.AppKey = read.AppKey;
        }
        else
        {
            log.Error("Backend settings in " + path + ": appKey must be a GUID text, using the default");
        }

        // A blank environment falls back to the default without a log line.
        if (!string.IsNullOrWhiteSpace(read.Environment))
        {
            settings.Environment = read.Environment;
        }

        // A blank address counts as not configured: it stays null and logs nothing, unlike one
        // that is present but refused.
        if (!string.IsNullOrWhiteSpace(read.DirectoryAddress))
        {
            if (IsDirectoryAddress(read.DirectoryAddress))
            {
                settings.DirectoryAddress = read.DirectoryAddress.TrimEnd('/');
            }
            else
            {
                log.Error("Backend settings in " + path + ": directoryAddress is not an https address (or http on this machine), using the embedded server");
            }
        }

        return settings;
    }

    /// <summary>The directory tells the client where to connect, so plain http is trusted on this machine only.</summary>
    private static bool IsDirectoryAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));
}
