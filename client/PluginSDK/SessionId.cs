namespace Quillmark.PluginSDK;

/// <summary>The backend's identifier of one established session; the default value has none.</summary>
public readonly struct SessionId : IEquatable<SessionId>
{
    public const string InvalidMessage = "Invalid sessionId";

    private readonly int? _value;

    public SessionId(int value)
    {
        _value = value;
    }

    public bool HasValue => _value.HasValue;

    public int Value => _value ?? throw new InvalidOperationException(InvalidMessage);

    // Comparing with an id that has no value is a caller error, not "unequal": it fails the same way as Value.
    public bool Equals(SessionId other) => Value == other.Value;

    public override bool Equals(object? obj) => obj is SessionId other && Equals(other);

    public override int GetHashCode() => Value;

    public override string ToString() => _value?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;

    public static bool operator ==(SessionId left, SessionId right) => left.Equals(right);

    public static bool operator !=(SessionId left, SessionId right) => !left.Equals(right);
}
