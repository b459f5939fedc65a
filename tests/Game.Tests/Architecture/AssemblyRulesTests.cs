using System.Reflection;
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Game.Tests.Architecture;

/// <summary>
/// A *Builder (or a *Setup for a kept object) is the only code that assembles objects, and it sits in
/// the folder of what it builds, so a screen hosting another feature's piece calls that feature's builder;
/// the shared widgets of game/ui are every builder's tools. Namespaces follow folders, so a namespace
/// stands for the folder a type is filed in.
/// </summary>
public class AssemblyRulesTests
{
    private const string UiNamespace = "Orbitrek.Game.Ui";

    /// <summary>
    /// Code that adds objects or components while the game runs, each for a reason a builder cannot serve.
    /// A new entry here is a decision, not a way round the rule.
    /// </summary>
    private static readonly Dictionary<string, string> RunTimeAssemblers = new()
    {
        ["Orbitrek.Game.Frontend.Menu.MenuPanelOpener"] = "adds itself to the next scene when the --panel option asks for it",
        ["Orbitrek.Game.Gameplay.Replay.RecorderComponent"] = "adds itself to the game scene when a run is recorded",
        ["Orbitrek.Game.Gameplay.Replay.ReplayerComponent"] = "adds itself to the game scene when a run is replayed",
        ["Orbitrek.Game.Gameplay.Level.MapManager"] = "makes the spawner when a column starts, which a level without one needs",
        ["Orbitrek.Game.Gameplay.WordGame.DragHandler"] = "marks the home of a tile already placed when the board starts",
        ["Orbitrek.Game.Gameplay.Look.BallSprite"] = "paints a ball picture, the shop's preview and the runners alike",
        ["Orbitrek.Game.Frontend.Network.NetworkManager"] = "hangs the lifecycle handler on the client it has just made",
    };

    private static IEnumerable<Type> GameTypes => typeof(Identifiers).Assembly.GetTypes().Where(t => !t.Name.Contains('<', StringComparison.Ordinal));

    [Fact]
    public void Only_builders_setups_and_the_shared_widgets_assemble_objects()
    {
        var offenders = GameTypes
            .Where(type => Assembles(type).Any())
            .Where(type => !IsBuilder(type) && !IsSharedWidget(type) && !RunTimeAssemblers.ContainsKey(type.FullName!))
            .Select(type => type.FullName)
            .ToList();

        Assert.Empty(offenders);
        // An entry that no longer assembles anything is stale and goes.
        Assert.All(RunTimeAssemblers.Keys, name => Assert.NotEmpty(Assembles(typeof(Identifiers).Assembly.GetType(name, throwOnError: true)!)));
    }

    [Fact]
    public void Every_builder_sits_beside_a_type_it_builds()
    {
        var strays = GameTypes
            .Where(IsBuilder)
            .Where(builder => builder.Namespace != UiNamespace)
            .Where(builder => !Built(builder).Any(built => built.Namespace == builder.Namespace))
            .Select(builder => builder.FullName)
            .ToList();

        Assert.Empty(strays);
    }

    [Fact]
    public void A_builder_adds_the_game_components_of_its_folder_the_folders_below_it_and_the_shared_widgets()
    {
        var crossings = new List<string>();
        foreach (var builder in GameTypes.Where(type => IsBuilder(type) || IsSharedWidget(type)))
        {
            foreach (var component in AddedComponents(builder).Where(c => c.Assembly == builder.Assembly))
            {
                var inReach = component.Namespace == builder.Namespace
                    || component.Namespace!.StartsWith(builder.Namespace + ".", StringComparison.Ordinal)
                    || component.Namespace!.StartsWith(UiNamespace, StringComparison.Ordinal);
                if (!inReach)
                {
                    crossings.Add(builder.FullName + " adds " + component.FullName);
                }
            }
        }

        Assert.Empty(crossings);
    }

    [Fact]
    public void Every_namespace_follows_its_folder()
    {
        var game = GameFolder();
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(game, Path.GetDirectoryName(file)!);
            var parts = relative.Split(Path.DirectorySeparatorChar);
            if (parts[0] is "app" or "bin" or "obj")
            {
                continue;
            }

            var expected = "Orbitrek.Game" + (relative == "." ? "" : "." + string.Join('.', parts.Select((part, i) => i == 0 ? char.ToUpperInvariant(part[0]) + part[1..] : part)));
            var declared = File.ReadLines(file).FirstOrDefault(line => line.StartsWith("namespace ", StringComparison.Ordinal));
            if (declared != "namespace " + expected + ";")
            {
                wrong.Add(Path.GetRelativePath(game, file) + ": " + declared);
            }
        }

        Assert.Empty(wrong);
    }

    private static bool IsBuilder(Type type) => type.Name.EndsWith("Builder", StringComparison.Ordinal) || type.Name.EndsWith("Setup", StringComparison.Ordinal);

    /// <summary>The widget factories every builder uses: the game/ui folder's static helpers.</summary>
    private static bool IsSharedWidget(Type type) =>
        type.Namespace?.StartsWith(UiNamespace, StringComparison.Ordinal) == true && type.IsAbstract && type.IsSealed;

    private static IEnumerable<MethodBase> Assembles(Type type) => AssemblyCalls.CalledBy(type).Where(IsAssembly);

    private static IEnumerable<Type> AddedComponents(Type type) => Assembles(type)
        .Where(method => method.Name == "AddComponent" && method.IsGenericMethod)
        .Select(method => method.GetGenericArguments()[0])
        .Distinct();

    /// <summary>The game's own components a type adds and the game's own types it makes with new.</summary>
    private static IEnumerable<Type> Built(Type type) => AddedComponents(type)
        .Concat(AssemblyCalls.CalledBy(type)
            .Where(method => method.IsConstructor && method.DeclaringType!.Assembly == type.Assembly)
            .Select(method => AssemblyCalls.WrittenIn(method.DeclaringType!))
            .Where(made => made != type && !made.IsSubclassOf(typeof(Delegate))))
        .Where(built => built.Assembly == type.Assembly);

    private static bool IsAssembly(MethodBase method) =>
        (method.DeclaringType == typeof(GameHost) && method.Name == nameof(GameHost.CreateObject))
        || (method.DeclaringType == typeof(SceneObject) && method.Name is nameof(SceneObject.CreateChild) or nameof(SceneObject.AddComponent))
        || (method.DeclaringType == typeof(Component) && method.Name == nameof(Component.AddComponent))
        || (method.DeclaringType == typeof(SceneObject) && method.IsConstructor);

    private static string GameFolder()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "game");
            if (File.Exists(Path.Combine(candidate, "Orbitrek.Game.csproj")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("game/Orbitrek.Game.csproj was not found above " + AppContext.BaseDirectory);
    }
}
