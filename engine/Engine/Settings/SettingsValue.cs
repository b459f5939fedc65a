namespace Orbitrek.Engine;

/// <summary>One stored value with its type, so an int and a float under the same key never blur.</summary>
internal readonly record struct SettingsValue
{
    public SettingsValue(int value) { Kind = SettingsValueKind.Int; Int = value; }
    public SettingsValue(float value) { Kind = SettingsValueKind.Float; Float = value; }
    public SettingsValue(string value) { Kind = SettingsValueKind.String; String = value; }

    public SettingsValueKind Kind { get; }
    public int Int { get; }
    public float Float { get; }
    public string? String { get; }
}
