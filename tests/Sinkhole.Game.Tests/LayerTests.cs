/*
 * Holds the game's layer map and checks the game against it twice: LayerCheck reads the compiled
 * types, and LayerSourceCheck reads the source files with the help of Folders. The other tests
 * check the checkers themselves, so that an empty list of problems means something. For the source
 * check they write small files into a temporary folder; for the compiled check they use the
 * LayerFixture types with a two-layer map of their own. A new layer needs an entry in Game and its
 * folder one in Folders.
 */
using System.Reflection;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Tests.LayerFixture.High;
using Sinkhole.Game.Tests.LayerFixture.Low;

namespace Sinkhole.Game.Tests;

/// <summary>The game's layers as the compiler sees them: no type names a type of a layer above its own.</summary>
public class LayerTests
{
    /// <summary>
    /// Lowest first. Lang is the text table; State (saved keys, settings) picks the table's language and the UI kit shows
    /// its texts, but State and the UI kit do not name each other. The economy sits beside the front end: the menus show
    /// the purse and the shops, the economy never names a menu.
    /// </summary>
    internal static readonly LayerMap Game = new(
        new Layer("Lang", "Sinkhole.Game.Lang"),
        new Layer("State", "Sinkhole.Game.State", "Lang"),
        new Layer("Ui", "Sinkhole.Game.Ui", "Lang"),
        new Layer("City", "Sinkhole.Game.City", "State", "Ui"),
        new Layer("Arena", "Sinkhole.Game.Arena", "City"),
        new Layer("Match", "Sinkhole.Game.Match", "Arena"),
        new Layer("Economy", "UniversalComponents", "Match"),
        new Layer("Front", "Sinkhole.Game.Front", "Economy"),
        new Layer("Scenes", "Sinkhole.Game.Scenes", "Front"));

    [Fact]
    public void No_type_of_the_game_names_a_higher_layer_and_every_type_is_in_a_layer()
    {
        // One type is enough to find the assembly, and all its types are then read, nested ones
        // included.
        var problems = LayerCheck.Violations(typeof(Hole).Assembly.GetTypes(), Game);
        Assert.True(problems.Count == 0, "Layer faults:\n" + string.Join("\n", problems));
    }

    /// <summary>The game's folders and the layers whose namespace their files declare.</summary>
    internal static readonly Dictionary<string, string> Folders = new()
    {
        ["text"] = "Lang", ["state"] = "State", ["ui"] = "Ui", ["city"] = "City", ["arena"] = "Arena", ["match"] = "Match",
        ["economy"] = "Economy", ["frontend"] = "Front", ["scenes"] = "Scenes",
    };

    [Fact]
    public void Every_source_file_declares_its_folders_layer_and_uses_no_higher_one()
    {
        var root = Path.Combine(RepoRoot(), "src", "Sinkhole.Game");
        // Passing every layer's namespace as a qualifier means that a fully qualified name is
        // caught even in a file without a using for it.
        var problems = LayerSourceCheck.Violations(root, Folders, Game, Game.Namespaces);
        Assert.True(problems.Count == 0, "Layer faults in the source:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void The_source_check_sees_usings_qualified_names_and_a_wrong_namespace_but_not_comments_or_strings()
    {
        var root = Directory.CreateTempSubdirectory("layers-").FullName;
        try
        {
            void Write(string rel, string text)
            {
                // The folder matters as much as the text: the first part of the path decides which
                // layer the file is held to.
                var path = Path.Combine(root, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, text);
            }
            // Must yield no fault. City lies below Arena, and the two mentions of Match stand in a
            // comment and a string. The quote character is there because, if it were not removed
            // as a character, it would look like the start of a string.
            Write("arena/Fine.cs", "using System.Numerics;\nusing Sinkhole.Game.City;\n// Sinkhole.Game.Match.GameMenu in a comment\n"
                + "namespace Sinkhole.Game.Arena;\nclass Fine { string s = \"Sinkhole.Game.Match.GameMenu\"; char c = '\"'; }\n");
            // GameMenu.Radius has no namespace in front, so the using is the only thing to report.
            Write("arena/ByUsing.cs", "using Sinkhole.Game.Match;\nnamespace Sinkhole.Game.Arena;\nclass ByUsing { float r = GameMenu.Radius; }\n");
            Write("arena/ByStatic.cs", "using static Sinkhole.Game.Scenes.GameScenes;\nnamespace Sinkhole.Game.Arena;\nclass ByStatic { }\n");
            Write("arena/ByAlias.cs", "using Shop = UniversalComponents.SkinManager;\nnamespace Sinkhole.Game.Arena;\nclass ByAlias { }\n");
            // The search stops after the first name behind the namespace, so the report says
            // UniversalComponents.GoldManager without ".instance".
            Write("arena/ByQualifiedName.cs", "namespace Sinkhole.Game.Arena;\nclass ByQualifiedName { object o = UniversalComponents.GoldManager.instance; }\n");
            Write("arena/WrongNamespace.cs", "namespace Sinkhole.Game.Match;\nclass WrongNamespace { }\n");
            // Match may name Arena, so this file must be missing from the expected list.
            Write("match/Upward.cs", "using Sinkhole.Game.Arena;\nnamespace Sinkhole.Game.Match;\nclass Upward { }\n");
            // The folder has no layer, so the check reports the file and reads no further into it.
            Write("misc/Stray.cs", "namespace Sinkhole.Game.Arena;\nclass Stray { }\n");

            var problems = LayerSourceCheck.Violations(root, Folders, Game, Game.Namespaces);
            // Eight files give six faults. They are sorted by text, so the order in which they are
            // found doesn't matter.
            Assert.Equal(new[]
            {
                "arena/ByAlias.cs (Arena) names UniversalComponents.SkinManager (Economy) by a using",
                "arena/ByQualifiedName.cs (Arena) names UniversalComponents.GoldManager (Economy) by a qualified name",
                "arena/ByStatic.cs (Arena) names Sinkhole.Game.Scenes.GameScenes (Scenes) by a using",
                "arena/ByUsing.cs (Arena) names Sinkhole.Game.Match (Match) by a using",
                "arena/WrongNamespace.cs (Arena) declares namespace Sinkhole.Game.Match",
                "misc/Stray.cs lies in no layer's folder",
            }, problems.Order(StringComparer.Ordinal));
        }
        finally
        {
            // Runs after a failed assertion too, so no folder is left behind.
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first one that holds the solution file. Past
    /// the top of the drive dir becomes null, which fails with a clear message.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Sinkhole.slnx"))) dir = dir.Parent;
        Assert.True(dir != null, "The tests run outside the repository");
        return dir!.FullName;
    }

    [Fact]
    public void The_game_map_puts_each_layer_above_those_it_names()
    {
        // Scenes names only Front directly; Lang is reached by following the chain down through
        // Economy, Match, Arena, City and State.
        Assert.True(Game.MayName(Game.Of("Sinkhole.Game.Scenes")!, Game.Of("Sinkhole.Game.Lang")!));
        Assert.True(Game.MayName(Game.Of("Sinkhole.Game.Front")!, Game.Of("UniversalComponents")!));
        Assert.False(Game.MayName(Game.Of("UniversalComponents")!, Game.Of("Sinkhole.Game.Front")!));
        Assert.False(Game.MayName(Game.Of("Sinkhole.Game.Arena")!, Game.Of("Sinkhole.Game.Match")!));
        // State and Ui are both below City but neither lists the other, so neither may name the
        // other.
        Assert.False(Game.MayName(Game.Of("Sinkhole.Game.State")!, Game.Of("Sinkhole.Game.Ui")!));
        Assert.False(Game.MayName(Game.Of("Sinkhole.Game.Lang")!, Game.Of("Sinkhole.Game.State")!));
        // A namespace belongs to a layer only if it equals the layer's or lies inside it. The
        // common parent does neither, and null is treated as the empty namespace.
        Assert.Null(Game.Of("Sinkhole.Game"));
        Assert.Null(Game.Of(null));
    }

    /// <summary>
    /// High may name Low but not the reverse, so each reference from Low to High is a fault.
    /// </summary>
    private static readonly LayerMap Fixture = new(
        new Layer("Low", "Sinkhole.Game.Tests.LayerFixture.Low"),
        new Layer("High", "Sinkhole.Game.Tests.LayerFixture.High", "Low"));

    /// <summary>
    /// Nested and compiler-made types share their outer type's namespace and so come along, which
    /// the lambda, iterator and async cases need. StrayType has no namespace and must be added by
    /// name.
    /// </summary>
    private static readonly Type[] FixtureTypes = typeof(LayerTests).Assembly.GetTypes()
        .Where(t => t.Namespace?.Contains(".LayerFixture.", StringComparison.Ordinal) == true || t == typeof(StrayType)).ToArray();

    // Each low type names the high layer in one way only; the checker must see each of them.
    public static readonly TheoryData<Type, string> Ways = new()
    {
        { typeof(ByBase), "base type" },
        { typeof(ByInterface), "interface" },
        { typeof(ByField), "field f" },
        { typeof(ByProperty), "property P" },
        { typeof(ByParameter), "method Take signature" },
        { typeof(ByReturn), "method Give signature" },
        { typeof(ByCall), "method Run body" },
        { typeof(ByLocal), "method Run local" },
        { typeof(ByTypeOf), "method Run body" },
        { typeof(ByGenericArgument), "field list" },
        { typeof(ByArray), "field items" },
        { typeof(ByAttribute), "attribute" },
        { typeof(ByConstraint<>), "generic constraint" },
        { typeof(ByLambda), "of <>c" },
        { typeof(ByIterator), "of <Items>d__0" },
        { typeof(ByAsync), "of <RunAsync>d__0" },
        { typeof(ByNestedType), "of Inner" },
        { typeof(ByCatch), "method Run catch" },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void The_checker_sees_a_low_type_name_a_high_one(Type low, string where)
    {
        // Faults are merged per pair of types and each fixture names one high type, so there is at
        // most one match; SingleOrDefault would throw on a second.
        var fault = LayerCheck.Faults(FixtureTypes, Fixture).SingleOrDefault(f => f.Type == low);
        Assert.True(fault != null, $"{low.Name} names the high layer but the checker did not see it");
        Assert.Equal("High", fault!.NamedLayer);
        Assert.Equal("Sinkhole.Game.Tests.LayerFixture.High", fault.Named.Namespace);
        // A part of the text is enough, because code in a nested type is reported as, for example,
        // "method Run body of Inner".
        Assert.True(fault.Places.Any(p => p.Contains(where, StringComparison.Ordinal)), $"{where} not among: {string.Join("; ", fault.Places)}");
    }

    [Fact]
    public void The_checker_lets_a_high_type_name_a_low_one_and_reports_a_type_outside_every_layer()
    {
        var faults = LayerCheck.Faults(FixtureTypes, Fixture);
        // Only the low types above are at fault, each once; the high type that names the low layer is not.
        Assert.Equal(Ways.Select(w => (Type)w[0]).OrderBy(t => t.FullName), faults.Select(f => f.Type).OrderBy(t => t.FullName));
        Assert.Equal(new[] { typeof(StrayType) }, LayerCheck.Strays(FixtureTypes, Fixture));
        var lines = LayerCheck.Violations(FixtureTypes, Fixture);
        Assert.Contains($"{nameof(StrayType)} is in no layer (namespace '')", lines);
        Assert.Contains(lines, l => l.StartsWith(typeof(ByField).FullName + " (Low) names " + typeof(HighThing).FullName + " (High): field f", StringComparison.Ordinal));
    }

    [Fact]
    public void The_instruction_reader_finds_the_tokens_of_a_body()
    {
        var m = typeof(ByCall).GetMethod(nameof(ByCall.Run))!;
        var tokens = LayerCheck.Tokens(m.GetMethodBody()!.GetILAsByteArray()!);
        // ByCall is not generic, so its tokens resolve without type arguments. A wrongly sized
        // operand would shift the reading and yield false tokens or miss the call to Make.
        var members = tokens.Select(t => m.Module.ResolveMember(t)).ToList();
        Assert.Contains(members, x => x is MethodInfo { Name: nameof(HighThing.Make) });
    }
}
