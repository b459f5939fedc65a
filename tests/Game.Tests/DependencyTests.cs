using Orbitrek.Game.Gameplay;

namespace Orbitrek.Game.Tests;

/// <summary>The game library knows the client SDK only; the executable composes it with the embedded server.</summary>
public class DependencyTests
{
    [Theory]
    [InlineData("Quillmark.Server")]
    [InlineData("Microsoft.AspNetCore")]
    [InlineData("Microsoft.Data.Sqlite")]
    public void The_game_library_references_nothing_of_the_server(string prefix)
    {
        var referenced = typeof(Identifiers).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToArray();

        Assert.DoesNotContain(referenced, name => name.StartsWith(prefix, StringComparison.Ordinal));
        Assert.Contains(referenced, name => name.StartsWith("Quillmark.Client", StringComparison.Ordinal));
    }
}
