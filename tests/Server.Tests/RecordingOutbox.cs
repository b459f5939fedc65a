/*
 * Queues each message in place of sending it, so a test can read afterwards what was delivered,
 * even from several threads.
 */
using System.Collections.Concurrent;
using Quillmark.Server.Accounts;

namespace Quillmark.Server.Tests;

internal sealed class RecordingOutbox : IOperatorOutbox
{
    public ConcurrentQueue<(string Recipient, string Subject, string Body)> Messages { get; } = new();

    public Task DeliverAsync(string recipient, string subject, string body)
    {
        Messages.Enqueue((recipient, subject, body));
        return Task.CompletedTask;
    }
}
