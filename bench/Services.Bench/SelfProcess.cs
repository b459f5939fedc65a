using System.Diagnostics;

namespace Services.Bench;

/// <summary>Starts this bench program again with another verb, whether it was run as its executable or through "dotnet".</summary>
public static class SelfProcess
{
    public static ProcessStartInfo StartInfo(params string[] arguments)
    {
        var path = Environment.ProcessPath ?? throw new InvalidOperationException("The bench program's own path is unknown");
        var info = new ProcessStartInfo(path) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(path) == "dotnet")
        {
            // "dotnet Services.Bench.dll": the child is the same assembly under the same host and runtime settings.
            info.ArgumentList.Add(typeof(SelfProcess).Assembly.Location);
        }

        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        return info;
    }
}
