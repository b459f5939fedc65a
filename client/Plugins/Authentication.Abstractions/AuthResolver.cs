using System.Collections.Frozen;
using MessagePack;
using MessagePack.Formatters;

namespace Quillmark.Plugins.Authentication.Abstractions;

/// <summary>Formatters of the authentication records; answers for exactly these types, so later resolvers are never shadowed.</summary>
public sealed class AuthResolver : IFormatterResolver
{
    /// <summary>
    /// Static fields initialize in text order, so this instance exists before Factories is filled;
    /// the constructor must not read the table.
    /// </summary>
    public static readonly AuthResolver Instance = new();

    private static readonly FrozenDictionary<Type, Func<object>> Factories = new Dictionary<Type, Func<object>>
    {
        [typeof(AuthenticateOperation)] = () => new GenericEnumFormatter<AuthenticateOperation>(),
        [typeof(AuthenticateWithUsernamePasswordLoginRequest)] = Generated<AuthenticateWithUsernamePasswordLoginRequest>,
        [typeof(AuthenticateWithEmailPasswordLoginRequest)] = Generated<AuthenticateWithEmailPasswordLoginRequest>,
        [typeof(AuthenticateWithDeviceIdLoginRequest)] = Generated<AuthenticateWithDeviceIdLoginRequest>,
        [typeof(AuthenticateWithTokenRequest)] = Generated<AuthenticateWithTokenRequest>,
        [typeof(ResetPasswordRequest)] = Generated<ResetPasswordRequest>,
        [typeof(DeleteAccountRequest)] = Generated<DeleteAccountRequest>,
        [typeof(User)] = Generated<User>,
        [typeof(AuthResultData)] = Generated<AuthResultData>,
        [typeof(AuthenticationResult)] = Generated<AuthenticationResult>,
    }.ToFrozenDictionary();

    private AuthResolver()
    {
    }

    public static IReadOnlyCollection<Type> Types => Factories.Keys;

    public IMessagePackFormatter<T>? GetFormatter<T>() => Cache<T>.Formatter;

    /// <summary>
    /// Runs inside the initializer of Cache&lt;T&gt;, so a missing generated formatter reaches the
    /// caller as a TypeInitializationException, on later requests for that type too.
    /// </summary>
    private static object Generated<T>() =>
        AuthGeneratedResolver.Instance.GetFormatter<T>()
        ?? throw new InvalidOperationException($"No generated formatter for {typeof(T).Name}");

    private static class Cache<T>
    {
        public static readonly IMessagePackFormatter<T>? Formatter =
            Factories.TryGetValue(typeof(T), out var create) ? (IMessagePackFormatter<T>)create() : null;
    }
}
