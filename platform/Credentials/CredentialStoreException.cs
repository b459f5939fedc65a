namespace Orbitrek.Platform.Credentials;

/// <summary>A credential store could not do what was asked (keyring refused, file unreadable, data damaged).</summary>
public sealed class CredentialStoreException : Exception
{
    public CredentialStoreException(string message)
        : base(message)
    {
    }

    public CredentialStoreException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
