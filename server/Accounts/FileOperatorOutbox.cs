using Microsoft.Extensions.Logging;

namespace Quillmark.Server.Accounts;

/// <summary>
/// Appends each message to a file only the server's user can read, and logs that a message is waiting without
/// its body, so secrets never reach the general log.
/// </summary>
public sealed class FileOperatorOutbox : IOperatorOutbox
{
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly ILogger _logger;

    public FileOperatorOutbox(string path, ILogger<FileOperatorOutbox> logger)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(logger);
        Path = System.IO.Path.GetFullPath(path);
        _logger = logger;
    }

    public string Path { get; }

    public async Task DeliverAsync(string recipient, string subject, string body)
    {
        ArgumentNullException.ThrowIfNull(recipient);
        ArgumentNullException.ThrowIfNull(subject);
        ArgumentNullException.ThrowIfNull(body);
        var line = string.Join('\t', DateTimeOffset.UtcNow.ToString("u"), OneLine(recipient), OneLine(subject), OneLine(body)) + Environment.NewLine;
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder))
            {
                System.IO.Directory.CreateDirectory(folder);
            }

            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            await using var stream = new FileStream(Path, options);
            await using var writer = new StreamWriter(stream);
            await writer.WriteAsync(line).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }

        _logger.LogInformation("Message '{Subject}' for {Recipient} written to the operator outbox {Path}", subject, recipient, Path);
    }

    // Keeps one message on one line even when a caller-supplied address carries line breaks.
    private static string OneLine(string text) => text.Replace('\r', ' ').Replace('\n', ' ').Replace('\t', ' ');
}
