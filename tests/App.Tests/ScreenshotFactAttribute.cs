namespace Orbitrek.App.Tests;

/// <summary>A screenshot to take on demand: runs only when ORBITREK_SCREENSHOTS names the folder to write to.</summary>
public sealed class ScreenshotFactAttribute : FactAttribute
{
    public const string Variable = "ORBITREK_SCREENSHOTS";

    public ScreenshotFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
        {
            Skip = "Screenshots are taken on demand: set " + Variable + " to the folder to write them to, under a display";
        }
    }
}
