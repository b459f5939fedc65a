using System.Reflection;
using System.Runtime.Loader;
using Quillmark.Server.Configuration;

namespace Quillmark.Server.Verification;

/// <summary>
/// Loads the run verifiers named in the configuration. Each instance gets a load context of its own with its own
/// copy of the game's assemblies: verifiers of several game versions live side by side, and the game's
/// process-wide managers of one replay thread are never another's (nor, in the game's own process, the
/// player's). Only the contract types are the server's.
/// </summary>
public static class RunVerifierLoader
{
    /// <summary>One factory per path, each call of which loads a fresh, isolated verifier; the first is made at once to check the path.</summary>
    public static IReadOnlyList<Func<IRunVerifier>> Load(IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var factories = new List<Func<IRunVerifier>>();
        foreach (var path in paths)
        {
            var full = Path.GetFullPath(path);
            var first = LoadOne(full);
            var handedOut = 0;
            factories.Add(() => Interlocked.Exchange(ref handedOut, 1) == 0 ? first : LoadOne(full));
        }

        return factories;
    }

    private static IRunVerifier LoadOne(string path)
    {
        if (!File.Exists(path))
        {
            throw new ConfigurationException($"Setting 'verification.verifiers' names '{path}', which does not exist.");
        }

        Assembly assembly;
        try
        {
            assembly = new VerifierLoadContext(path).LoadFromAssemblyPath(Path.GetFullPath(path));
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException)
        {
            throw new ConfigurationException($"Setting 'verification.verifiers' names '{path}', which is not a .NET assembly: {e.Message}", e);
        }

        var type = assembly.GetExportedTypes().FirstOrDefault(t => typeof(IRunVerifier).IsAssignableFrom(t) && t is { IsAbstract: false } && t.GetConstructor(Type.EmptyTypes) is not null)
            ?? throw new ConfigurationException($"Setting 'verification.verifiers' names '{path}', which holds no run verifier with a public constructor.");
        try
        {
            return (IRunVerifier)Activator.CreateInstance(type)!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Its content missing or damaged, say: one line for the operator, as for every other setting.
            throw new ConfigurationException($"Setting 'verification.verifiers' names '{path}', whose verifier could not be made: {e.InnerException.Message}", e.InnerException);
        }
    }

    // Everything beside the verifier is loaded privately; the contract (and the framework) come from the server.
    private sealed class VerifierLoadContext(string path) : AssemblyLoadContext("Run verifier " + Path.GetFileName(path))
    {
        private static readonly string Contract = typeof(IRunVerifier).Assembly.GetName().Name!;
        private readonly string _folder = Path.GetDirectoryName(Path.GetFullPath(path))!;

        protected override Assembly? Load(AssemblyName name)
        {
            if (name.Name == Contract)
            {
                return null;
            }

            var file = Path.Combine(_folder, name.Name + ".dll");
            return File.Exists(file) ? LoadFromAssemblyPath(file) : null;
        }
    }
}
