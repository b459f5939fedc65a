namespace Orbitrek.Engine;

public enum InputContentType
{
    Standard,
    /// <summary>Shown as one asterisk per character; the real text stays in the field's value.</summary>
    Password,
    IntegerNumber,
    Alphanumeric,
    EmailAddress,
}
