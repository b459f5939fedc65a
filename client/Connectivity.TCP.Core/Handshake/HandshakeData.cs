namespace Quillmark.Connectivity.TCP.Core.Handshake;

/// <summary>How the client introduces its application to the backend.</summary>
public sealed class HandshakeData : IEquatable<HandshakeData>
{
    public HandshakeData(string? appKey, string? environment)
    {
        AppKey = appKey;
        Environment = environment;
    }

    public string? AppKey { get; }

    public string? Environment { get; }

    public bool Equals(HandshakeData? other) =>
        other is not null
        && string.Equals(AppKey, other.AppKey, StringComparison.InvariantCultureIgnoreCase)
        && string.Equals(Environment, other.Environment, StringComparison.InvariantCultureIgnoreCase);

    public override bool Equals(object? obj) => Equals(obj as HandshakeData);

    // Case-insensitive hashes, so that records equal under the case-insensitive comparison hash alike.
    public override int GetHashCode() =>
        (AppKey is null ? 0 : StringComparer.InvariantCultureIgnoreCase.GetHashCode(AppKey))
        ^ (Environment is null ? 0 : StringComparer.InvariantCultureIgnoreCase.GetHashCode(Environment));
}
