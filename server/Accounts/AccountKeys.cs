using System.Globalization;
using ICU4N.Text;

namespace Quillmark.Server.Accounts;

/// <summary>
/// The comparison form of names and addresses: two names that differ only in case or Unicode composition are the
/// same name. Normalisation uses data shipped with the server, not the host's ICU: the build runs without ICU
/// (where the runtime's own normalisation does nothing), and nodes on different hosts must fold alike.
/// </summary>
public static class AccountKeys
{
    private static readonly Normalizer2 Composed = Normalizer2.NFCInstance;

    public static string Fold(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Normalize(text).ToUpperInvariant();
    }

    /// <summary>The canonical composed form (NFC) in which names are stored and compared.</summary>
    public static string Normalize(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Composed.IsNormalized(text) ? text : Composed.Normalize(text);
    }

    /// <summary>
    /// Whether <paramref name="name"/> holds a character that serves only to disguise a name or to play tricks
    /// with its layout: controls, format characters (bidirectional overrides and isolates, zero-width spaces and
    /// joiners, soft hyphens, byte-order marks), line and paragraph separators, private-use, unassigned and unpaired
    /// surrogate code points, and the invisible Hangul fillers.
    /// </summary>
    public static bool HasDisguisingCharacter(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (var i = 0; i < name.Length; i++)
        {
            var category = CharUnicodeInfo.GetUnicodeCategory(name, i);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate)
            {
                return true;
            }

            if (name[i] is '\u115F' or '\u1160' or '\u3164' or '\uFFA0' or '\u034F')
            {
                return true;
            }

            if (char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                i++;
            }
        }

        return false;
    }
}
