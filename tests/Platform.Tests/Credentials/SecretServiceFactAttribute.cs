namespace Orbitrek.Platform.Tests.Credentials;

/// <summary>A test that needs a real session bus and keyring daemon; skipped, saying what to install, where they are missing.</summary>
public sealed class SecretServiceFactAttribute : FactAttribute
{
    public SecretServiceFactAttribute()
    {
        if (SessionBus.MissingTools(keyring: true) is { } missing)
        {
            Skip = "Secret Service tests skipped: " + missing;
        }
    }
}
