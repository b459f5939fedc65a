namespace Quillmark.Server.Configuration;

/// <summary>One application known to the directory with the environments it may connect to.</summary>
public sealed class ApplicationOptions
{
    public string AppKey { get; set; } = "";

    public List<EnvironmentOptions> Environments { get; set; } = new();
}
