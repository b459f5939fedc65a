using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;

namespace Orbitrek.App.Tests.Release;

/// <summary>
/// The linux-x64 release archives, built once per test run by the release script into a temporary folder
/// and unpacked as a player or an operator would. Nothing is kept in the repository.
/// </summary>
public sealed class ReleaseBuild : IDisposable
{
    // A cold publish of the game and both server flavours; the guard only stops a hung build.
    private static readonly TimeSpan BuildGuard = TimeSpan.FromMinutes(12);

    public ReleaseBuild()
    {
        if (!OperatingSystem.IsLinux())
        {
            throw new PlatformNotSupportedException("The release tests build and run the linux-x64 archives, on Linux.");
        }

        Folder = Path.Combine(Path.GetTempPath(), "orbitrek-release-tests-" + Guid.NewGuid().ToString("N"));
        var archives = Path.Combine(Folder, "archives");
        Directory.CreateDirectory(archives);
        Version = Orbitrek.Game.Gameplay.Identifiers.appVersion;
        BuildLog = RunScript(archives);
        Game = Unpack(Path.Combine(archives, $"orbitrek-{Version}-linux-x64.tar.gz"), Path.Combine(Folder, "game"));
        Server = Unpack(Path.Combine(archives, $"quillmark-server-{Version}-linux-x64.tar.gz"), Path.Combine(Folder, "server"));
        FrameworkDependentServer = Unpack(Path.Combine(archives, $"quillmark-server-{Version}-linux-x64-framework-dependent.tar.gz"), Path.Combine(Folder, "server-fd"));
        ArchiveSizes = Directory.GetFiles(archives).ToDictionary(f => Path.GetFileName(f), f => new FileInfo(f).Length);
        NoSdk = MakeToolFolder();
    }

    public string Folder { get; }

    public string Version { get; }

    public string BuildLog { get; }

    /// <summary>The unpacked game: the folder holding the launcher script.</summary>
    public string Game { get; }

    /// <summary>The unpacked self-contained server.</summary>
    public string Server { get; }

    /// <summary>The unpacked server that runs on the machine's own ASP.NET Core runtime.</summary>
    public string FrameworkDependentServer { get; }

    public IReadOnlyDictionary<string, long> ArchiveSizes { get; }

    /// <summary>A PATH of the few tools the launcher script uses, and no dotnet.</summary>
    public string NoSdk { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless; the next run uses a fresh name.
        }
    }

    /// <summary>An environment for a published program: nothing of the SDK or of the test host's MSBuild.</summary>
    public Dictionary<string, string> CleanEnvironment(string home)
    {
        var environment = new Dictionary<string, string>
        {
            ["PATH"] = NoSdk,
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
            ["XDG_RUNTIME_DIR"] = home,
            ["LANG"] = "C.UTF-8",
        };
        foreach (var name in new[] { "DISPLAY", "XAUTHORITY" })
        {
            if (Environment.GetEnvironmentVariable(name) is { Length: > 0 } value)
            {
                environment[name] = value;
            }
        }

        return environment;
    }

    public static string RepositoryRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orbitrek.sln")) && File.Exists(Path.Combine(dir.FullName, "tools", "release.sh")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("The repository (Orbitrek.sln, tools/release.sh) is not above the test's folder.");
    }

    private static string RunScript(string archives)
    {
        // Niced: the build is a minute of every core, and the suite's process-starting tests run beside it.
        var start = new ProcessStartInfo(File.Exists("/usr/bin/nice") ? "/usr/bin/nice" : "bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepositoryRoot(),
        };
        if (start.FileName != "bash")
        {
            start.ArgumentList.Add("-n");
            start.ArgumentList.Add("15");
            start.ArgumentList.Add("bash");
        }

        start.ArgumentList.Add(Path.Combine(RepositoryRoot(), "tools", "release.sh"));
        start.ArgumentList.Add("--out");
        start.ArgumentList.Add(archives);
        start.ArgumentList.Add("game-linux-x64");
        start.ArgumentList.Add("server-linux-x64");
        // The test host's MSBuild settings belong to its own build, not to the script's.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)
                     || k.StartsWith("MSBUILD", StringComparison.Ordinal) || k is "DOTNET_HOST_PATH" or "VSTEST_HOST_DEBUG").ToList())
        {
            start.Environment.Remove(name);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("bash could not be started.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(BuildGuard))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"tools/release.sh did not finish within {BuildGuard.TotalMinutes} minutes:\n{stdout.Result}\n{stderr.Result}");
        }

        var log = stdout.Result + stderr.Result;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"tools/release.sh failed with exit code {process.ExitCode}:\n{log}");
        }

        return log;
    }

    private static string Unpack(string archive, string destination)
    {
        Directory.CreateDirectory(destination);
        using (var file = File.OpenRead(archive))
        using (var gzip = new GZipStream(file, CompressionMode.Decompress))
        {
            // Keeps the files' modes, so the launcher and the programs stay executable.
            TarFile.ExtractToDirectory(gzip, destination, overwriteFiles: false);
        }

        return Assert.Single(Directory.GetDirectories(destination));
    }

    private string MakeToolFolder()
    {
        var bin = Path.Combine(Folder, "no-sdk-bin");
        Directory.CreateDirectory(bin);
        foreach (var tool in new[] { "sh", "dirname", "readlink" })
        {
            var target = new[] { "/usr/bin", "/bin" }.Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists)
                ?? throw new FileNotFoundException("The launcher needs " + tool + ", which is in neither /usr/bin nor /bin.");
            File.CreateSymbolicLink(Path.Combine(bin, tool), target);
        }

        return bin;
    }
}

[CollectionDefinition(Name)]
public sealed class ReleaseBuildCollection : ICollectionFixture<ReleaseBuild>
{
    public const string Name = "Release build";
}
