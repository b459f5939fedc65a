namespace Orbitrek.App;

/// <summary>One option of the command line: its name, whether it takes a value, and what it sets.</summary>
internal sealed class AppOptionDefinition
{
    public AppOptionDefinition(string name, string? valueName, string help, Action<AppOptions, string> apply)
    {
        Name = name;
        ValueName = valueName;
        Help = help;
        Apply = apply;
    }

    public string Name { get; }

    /// <summary>Shown in the help as the value's placeholder; null for a flag.</summary>
    public string? ValueName { get; }

    public bool TakesValue => ValueName is not null;

    public string Help { get; }

    /// <summary>Applies the value (empty for a flag); throws <see cref="AppOptionException"/> on a bad value.</summary>
    public Action<AppOptions, string> Apply { get; }
}
