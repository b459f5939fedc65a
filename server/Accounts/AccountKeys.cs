using System.Text;

namespace Quillmark.Server.Accounts;

/// <summary>The comparison form of names and addresses: two names that differ only in case or Unicode composition are the same name.</summary>
public static class AccountKeys
{
    public static string Fold(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Normalize(NormalizationForm.FormC).ToUpperInvariant();
    }
}
