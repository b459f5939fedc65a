/*
 * Stores, finds and deletes secrets by calling a keyring service over D-Bus. TryOpenAsync is the
 * way in: it connects, opens the session that later reads and writes must name, and checks that a
 * default collection exists. Each read, write or delete then holds the gate while it searches or
 * unlocks, waits for prompts and makes its calls, so operations on one store do not interleave.
 * Requests go through CallAsync, which takes one delegate to write the body and another to read
 * the reply. Error replies during these operations surface as CredentialStoreException.
 */
using System.Text;
using Tmds.DBus.Protocol;

namespace Orbitrek.Platform.Credentials;

/// <summary>
/// Secrets in the desktop keyring through the freedesktop Secret Service on the session bus (GNOME Keyring,
/// KWallet and others). Items are found by two attributes, the application and the key, in the default collection.
/// </summary>
public sealed class SecretServiceCredentialStore : ICredentialStore
{
    public const string ServiceName = "org.freedesktop.secrets";

    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    private const string PromptInterface = "org.freedesktop.Secret.Prompt";
    private const string DefaultAlias = "default";
    /// <summary>
    /// The path the service answers with when there is no object: no prompt is needed, or no
    /// collection stands behind the alias.
    /// </summary>
    private const string NoObject = "/";

    // A keyring prompt waits on the user; past this the operation is reported as refused.
    private static readonly TimeSpan PromptLimit = TimeSpan.FromMinutes(2);

    private readonly DBusConnection _connection;
    private readonly string _application;
    private readonly SemaphoreSlim _gate = new(1, 1);
    /// <summary>
    /// Set by OpenSessionAsync before TryOpenAsync hands the store out; GetSecretAsync and
    /// CreateItemAsync rely on that order and would throw on null.
    /// </summary>
    private ObjectPath? _session;

    private SecretServiceCredentialStore(DBusConnection connection, string application)
    {
        _connection = connection;
        _application = application;
    }

    public string Location => "the Secret Service keyring on the session bus";

    /// <summary>
    /// Connects to the session bus at <paramref name="busAddress"/> and opens a Secret Service session there;
    /// null when no bus or no Secret Service answers (the caller then keeps secrets elsewhere).
    /// </summary>
    public static async Task<SecretServiceCredentialStore?> TryOpenAsync(string? busAddress, string application, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(application);
        if (string.IsNullOrEmpty(busAddress))
        {
            // Having no bus address is an ordinary outcome, answered like a missing service and
            // not as an error.
            return null;
        }

        var connection = new DBusConnection(busAddress);
        var store = new SecretServiceCredentialStore(connection, application);
        try
        {
            // ConnectAsync receives no token, so WaitAsync only ends the waiting; the catch below
            // then disposes the connection.
            await connection.ConnectAsync().AsTask().WaitAsync(cancellationToken).ConfigureAwait(false);
            await store.OpenSessionAsync().WaitAsync(cancellationToken).ConfigureAwait(false);
            // A keyring with nowhere to store (no default collection yet) can't keep a login; the caller keeps it elsewhere.
            if (await store.ReadDefaultAliasAsync().WaitAsync(cancellationToken).ConfigureAwait(false) == NoObject)
            {
                await store.DisposeAsync().ConfigureAwait(false);
                return null;
            }

            return store;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or ObjectDisposedException or OperationCanceledException or TimeoutException)
        {
            // Cancellation lands here too, so null can also mean that the caller cancelled;
            // CredentialStoreFactory checks its own token afterwards to tell that from a time
            // limit.
            await store.DisposeAsync().ConfigureAwait(false);
            return null;
        }
    }

    public async Task<string?> ReadAsync(string key, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // A locked item is unlocked on the way, which can raise a prompt and hold both this
            // call and the gate while the user decides.
            var item = await FindItemAsync(key, unlock: true).ConfigureAwait(false);
            if (item is null)
            {
                return null;
            }

            var secret = await GetSecretAsync(item.Value).ConfigureAwait(false);
            return Encoding.UTF8.GetString(secret);
        }
        catch (DBusErrorReplyException e)
        {
            // Only error replies need translating; a dismissed unlock already arrives from
            // UnlockAsync as a CredentialStoreException.
            throw new CredentialStoreException("The keyring refused to read a secret: " + e.ErrorMessage, e);
        }
        finally
        {
            _gate.Release();
        }
    }

    public async Task WriteAsync(string key, string secret, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(secret);
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // Looked up for each write, since the user can change or remove the default collection
            // while the store is open.
            var collection = await DefaultCollectionAsync().ConfigureAwait(false);
            // Must precede the creation, because the service refuses to create items in a locked
            // collection.
            await UnlockAsync(collection).ConfigureAwait(false);
            (var _, var prompt) = await CreateItemAsync(collection, key, Encoding.UTF8.GetBytes(secret)).ConfigureAwait(false);
            await CompletePromptAsync(prompt).ConfigureAwait(false);
        }
        catch (DBusErrorReplyException e)
        {
            throw new CredentialStoreException("The keyring refused to store a secret: " + e.ErrorMessage, e);
        }
        finally
        {
            _gate.Release();
        }
    }

    public async Task<bool> DeleteAsync(string key, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            var deleted = false;
            // Delete every match: an item left over from an older write must not come back on the next read.
            while (await FindItemAsync(key, unlock: true).ConfigureAwait(false) is { } item)
            {
                // The service answers with a prompt path when it needs consent. That prompt has to
                // finish before the next search, or the loop would find the same item again.
                var prompt = await CallAsync(item.ToString(), ItemInterface, "Delete", null, static (Message m, object? _) => m.GetBodyReader().ReadObjectPath()).ConfigureAwait(false);
                if (!await CompletePromptAsync(prompt).ConfigureAwait(false))
                {
                    // Throwing also ends the loop, which would otherwise find the undeleted item
                    // and ask the user again.
                    throw new CredentialStoreException("The keyring did not delete the secret: the request was dismissed");
                }

                // Set only after a completed deletion, so a key without any match returns false.
                deleted = true;
            }

            return deleted;
        }
        catch (DBusErrorReplyException e)
        {
            throw new CredentialStoreException("The keyring refused to delete a secret: " + e.ErrorMessage, e);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>
    /// Call this only when no operation is running, since a pending one still has to release the
    /// gate in its finally block.
    /// </summary>
    public ValueTask DisposeAsync()
    {
        _connection.Dispose();
        _gate.Dispose();
        return ValueTask.CompletedTask;
    }

    private async Task OpenSessionAsync()
    {
        // "plain": the secret crosses only the user's own session bus, which other users cannot reach.
        _session = await CallAsync(
            ServicePath,
            ServiceInterface,
            "OpenSession",
            "sv",
            static (Message m, object? _) =>
            {
                var reader = m.GetBodyReader();
                // The reply holds a variant and then the session path; the variant is read only to
                // move the reader on to the path.
                reader.ReadVariantValue();
                return reader.ReadObjectPath();
            },
            static (ref MessageWriter writer) =>
            {
                writer.WriteString("plain");
                // The "plain" algorithm needs no input, but the signature "sv" still requires a
                // variant after the name.
                writer.WriteVariantString("");
            }).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns the first unlocked match, so a prompt is not raised while a readable item exists.
    /// Failing that, it unlocks and returns the first locked one: with no unlocked items and locked
    /// items A and B, A is unlocked and returned. Null means no match, or only locked ones when
    /// unlock is false.
    /// </summary>
    private async Task<ObjectPath?> FindItemAsync(string key, bool unlock)
    {
        (var unlocked, var locked) = await CallAsync(
            ServicePath,
            ServiceInterface,
            "SearchItems",
            "a{ss}",
            static (Message m, object? _) =>
            {
                var reader = m.GetBodyReader();
                // Tuple parts are evaluated left to right, which matches the reply: unlocked items
                // first, locked items second.
                return (reader.ReadArrayOfObjectPath(), reader.ReadArrayOfObjectPath());
            },
            (ref MessageWriter writer) => WriteAttributes(ref writer, key)).ConfigureAwait(false);
        if (unlocked.Length > 0)
        {
            return unlocked[0];
        }

        if (locked.Length == 0 || !unlock)
        {
            return null;
        }

        await UnlockAsync(locked[0]).ConfigureAwait(false);
        return locked[0];
    }

    /// <summary>
    /// Unlocks an item or a collection and returns only once that has succeeded. The service either
    /// unlocks at once and answers with "/" as the prompt, or names a prompt that must be completed
    /// first; a dismissal becomes an exception, so callers need not check a result.
    /// </summary>
    private async Task UnlockAsync(ObjectPath target)
    {
        (var _, var prompt) = await CallAsync(
            ServicePath,
            ServiceInterface,
            "Unlock",
            "ao",
            static (Message m, object? _) =>
            {
                var reader = m.GetBodyReader();
                // The list of unlocked objects is read to reach the prompt path behind it;
                // UnlockAsync discards it.
                return (reader.ReadArrayOfObjectPath(), reader.ReadObjectPath());
            },
            (ref MessageWriter writer) => writer.WriteArray(new[] { target })).ConfigureAwait(false);
        if (!await CompletePromptAsync(prompt).ConfigureAwait(false))
        {
            throw new CredentialStoreException("The keyring stayed locked: the unlock request was dismissed");
        }
    }

    private async Task<string> ReadDefaultAliasAsync() => (await CallAsync(
            ServicePath,
            ServiceInterface,
            "ReadAlias",
            "s",
            static (Message m, object? _) => m.GetBodyReader().ReadObjectPath(),
            static (ref MessageWriter writer) => writer.WriteString(DefaultAlias)).ConfigureAwait(false)).ToString();

    private async Task<ObjectPath> DefaultCollectionAsync()
    {
        var path = await ReadDefaultAliasAsync().ConfigureAwait(false);
        var collection = new ObjectPath(path);
        // TryOpenAsync made the same check, but the collection may have gone since then.
        if (path == NoObject)
        {
            throw new CredentialStoreException("The keyring has no default collection to store secrets in");
        }

        return collection;
    }

    private Task<byte[]> GetSecretAsync(ObjectPath item)
    {
        var session = _session!.Value;
        return CallAsync(
            item.ToString(),
            ItemInterface,
            "GetSecret",
            "o",
            static (Message m, object? _) =>
            {
                var reader = m.GetBodyReader();
                // The reply is one structure: session path, parameters, secret bytes, content
                // type. D-Bus aligns structures to 8 bytes, and the fields must be read in order,
                // so the first two are read and dropped to reach the secret; the content type
                // stays unread.
                reader.AlignStruct();
                reader.ReadObjectPath();
                reader.ReadArrayOfByte();
                return reader.ReadArrayOfByte();
            },
            (ref MessageWriter writer) => writer.WriteObjectPath(session));
    }

    /// <summary>
    /// Sends the secret and its description in one call. The body must follow "a{sv}(oayays)b"
    /// piece by piece: the property dictionary, the secret structure, then the replace flag. D-Bus
    /// values carry no field names, so a value added or moved here needs the same change in the
    /// signature.
    /// </summary>
    private Task<(ObjectPath Item, ObjectPath Prompt)> CreateItemAsync(ObjectPath collection, string key, byte[] secret)
    {
        var session = _session!.Value;
        return CallAsync(
            collection.ToString(),
            CollectionInterface,
            "CreateItem",
            "a{sv}(oayays)b",
            static (Message m, object? _) =>
            {
                var reader = m.GetBodyReader();
                return (reader.ReadObjectPath(), reader.ReadObjectPath());
            },
            (ref MessageWriter writer) =>
            {
                var properties = writer.WriteDictionaryStart();
                writer.WriteDictionaryEntryStart();
                writer.WriteString("org.freedesktop.Secret.Item.Label");
                // A name for people browsing the keyring: application "game" and key "token" give
                // "game token". Searches go by the attributes below, not by this label.
                writer.WriteVariantString(_application + " " + key);
                writer.WriteDictionaryEntryStart();
                writer.WriteString("org.freedesktop.Secret.Item.Attributes");
                // A variant carries its own signature before its value; here the value is the
                // dictionary that WriteAttributes writes next.
                writer.WriteSignature("a{ss}");
                WriteAttributes(ref writer, key);
                writer.WriteDictionaryEnd(properties);

                writer.WriteStructureStart();
                writer.WriteObjectPath(session);
                // The parameters field, which a "plain" session leaves empty but the structure
                // still requires.
                writer.WriteArray(Array.Empty<byte>());
                writer.WriteArray(secret);
                writer.WriteString("text/plain; charset=utf8");

                // Asks the service to replace an item with the same attributes, so writing a key
                // again does not add a duplicate.
                writer.WriteBool(true);
            });
    }

    /// <summary>Runs a keyring prompt when one is needed; false when the user dismissed it.</summary>
    private async Task<bool> CompletePromptAsync(ObjectPath prompt)
    {
        var path = prompt.ToString();
        if (path == NoObject)
        {
            // No prompt was needed, which counts as success.
            return true;
        }

        // Without this option the code awaiting the result could run inside the notification
        // handler that sets it, holding up the connection's message handling.
        var completed = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var rule = new MatchRule { Type = MessageType.Signal, Interface = PromptInterface, Member = "Completed", Path = path };
        // The subscription must be in place before Prompt is called: a prompt that finished
        // earlier would send its signal unheard, and the wait would run to its limit. The using
        // declaration removes the match on every way out.
        using var watch = await _connection.AddMatchAsync(
            rule,
            static (Message m, object? _) => m.GetBodyReader().ReadBool(),
            static (Notification<bool> notification) =>
            {
                var done = (TaskCompletionSource<bool>)notification.State!;
                if (notification.HasValue)
                {
                    // The signal's boolean says whether the prompt was dismissed, so it is
                    // inverted: true from the service becomes false here.
                    done.TrySetResult(!notification.Value);
                }
                else
                {
                    // A notification without a value means the subscription ended, so the wait
                    // fails now instead of running to the limit.
                    done.TrySetException(new CredentialStoreException("The keyring went away during a prompt"));
                }
            },
            emitOnCapturedContext: false,
            ObserverFlags.None,
            completed).ConfigureAwait(false);
        // The reply only confirms that the prompt was started; the user's answer comes through the
        // signal.
        await CallAsync(path, PromptInterface, "Prompt", "s", static (Message _, object? _) => true, static (ref MessageWriter writer) => writer.WriteString("")).ConfigureAwait(false);
        try
        {
            return await completed.Task.WaitAsync(PromptLimit).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // Running out of time counts as a dismissal, which UnlockAsync and DeleteAsync turn
            // into exceptions.
            return false;
        }
    }

    /// <summary>
    /// Writes the pair of attributes that identifies an item. Searching and creating share it
    /// because the two sets must match; renaming an attribute would leave items already stored out
    /// of reach. The writer goes by reference so that its position advances for the caller.
    /// </summary>
    private void WriteAttributes(ref MessageWriter writer, string key)
    {
        var attributes = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("application");
        writer.WriteString(_application);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("key");
        writer.WriteString(key);
        writer.WriteDictionaryEnd(attributes);
    }

    /// <summary>
    /// Declared because the built-in Action delegates cannot take a parameter by reference.
    /// </summary>
    private delegate void BodyWriter(ref MessageWriter writer);

    /// <summary>
    /// Builds one method call to the service, sends it and returns what the reader takes from the
    /// reply. The signature must describe exactly what the body writes; a call without arguments,
    /// such as Delete, passes null for the signature and omits the body.
    /// </summary>
    private Task<T> CallAsync<T>(string path, string @interface, string member, string? signature, MessageValueReader<T> reader, BodyWriter? body = null)
    {
        var writer = _connection.GetMessageWriter();
        MessageBuffer message;
        try
        {
            writer.WriteMethodCallHeader(destination: ServiceName, path: path, @interface: @interface, member: member, signature: signature);
            body?.Invoke(ref writer);
            message = writer.CreateMessage();
        }
        finally
        {
            // The finished message no longer needs the writer, and the finally block also covers a
            // body delegate that throws.
            writer.Dispose();
        }

        return _connection.CallMethodAsync(message, reader);
    }
}
