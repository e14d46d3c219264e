using System.Text.RegularExpressions;

namespace Ballad.Tests;

/// <summary>
/// Which folders of the game may use which. A folder uses another when its code names a type
/// declared there (namespaces nest, so using directives alone would miss a child naming its
/// parent's types). The host uses the game, never the reverse; Engine and Platform use nothing
/// above them; the widgets know only the engine; subsystems do not reach up into the game scene,
/// the screens or the composition root.
/// </summary>
public sealed partial class DependencyRuleTests
{
    static readonly string[] Base = ["Engine", "Engine/Looks", "Platform"];
    static readonly string[] Subsystems = ["Analytics", "Analytics/Delivery", "Audio", "Chart", "Content", "Content/Events", "Content/Service", "Core/Progress", "Core/Tuning", "Locale"];
    static readonly string[] Scene = ["Game", "Game/Track"];
    static readonly string[] Layers = [.. Base, .. Subsystems, "Services", "Social", .. Scene, "UI/Widgets"];

    /// <summary>Folder to the folders it may use ("" is the composition root, which may use all).</summary>
    static readonly Dictionary<string, string[]> Allowed = new(Subsystems.Select(f => KeyValuePair.Create(f, (string[])[.. Base, .. Subsystems, "UI/Widgets"])))
    {
        ["Engine"] = Base,
        ["Engine/Looks"] = Base,
        ["Platform"] = Base,
        ["UI/Widgets"] = Base,
        ["Services"] = [.. Base, .. Subsystems],
        ["Social"] = [.. Base, .. Subsystems],
        // The track follows the game's events and reads the ball; the game sees the track only
        // through ITrack and ITile, never by its types.
        ["Game"] = [.. Base, .. Subsystems, "UI/Widgets"],
        ["Game/Track"] = [.. Base, .. Subsystems, .. Scene],
        ["Game/Simulation"] = [.. Layers, "UI", ""],
        // Screens may place decorative effects (the gift's shake); effects never reach the screens.
        ["UI"] = [.. Layers, "Effects", "UI/Home"],
        ["UI/Home"] = [.. Layers, "Effects", "UI"],
        ["Effects"] = [.. Base, .. Subsystems, .. Scene, "UI/Widgets"],
    };

    /// <summary>Arrows that break the rule today and are to go; a new one fails the test.</summary>
    static readonly HashSet<(string From, string To)> Known = [];

    internal static string SourceFolder(string project)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ballad.sln")))
            {
                return Path.Combine(dir.FullName, "src", project);
            }
        }
        throw new DirectoryNotFoundException("no Ballad.sln above " + AppContext.BaseDirectory);
    }

    internal static IEnumerable<string> Sources(string folder) =>
        Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"));

    /// <summary>Code without comments, the insides of string and character literals, and enum members (names, not uses).</summary>
    internal static string Code(string text)
    {
        text = BlockComment().Replace(text, "");
        text = LineComment().Replace(text, "");
        text = VerbatimString().Replace(text, "\"\"");
        text = PlainString().Replace(text, "\"\"");
        text = CharLiteral().Replace(text, "''");
        return EnumBody().Replace(text, "${head}{}");
    }

    static readonly HashSet<string> WordsBeforeAType = ["is", "as", "not", "and", "or", "in", "out", "ref", "new", "case", "return", "typeof", "sizeof", "nameof", "default", "throw", "await", "when", "params", "this"];

    /// <summary>
    /// The names of types that <paramref name="code"/> (as <see cref="Code"/> leaves it) uses. A
    /// name declared after its type ("int Ball)" in a parameter list) is not a use.
    /// </summary>
    internal static IEnumerable<string> TypeNamesUsed(string code)
    {
        foreach (Match m in TypeName().Matches(code))
        {
            if (!DeclaresName(code, m))
            {
                yield return m.Value;
            }
        }
    }

    static bool DeclaresName(string code, Match m)
    {
        var after = code.AsSpan(m.Index + m.Length).TrimStart();
        if (after.IsEmpty || after[0] is not (',' or ')') || m.Index == 0 || !char.IsWhiteSpace(code[m.Index - 1]))
        {
            return false;
        }
        var before = code.AsSpan(0, m.Index).TrimEnd();
        if (before.IsEmpty)
        {
            return false;
        }
        if (before[^1] is '>' or ']' or '?')
        {
            return true;
        }
        var start = before.Length;
        while (start > 0 && (char.IsLetterOrDigit(before[start - 1]) || before[start - 1] == '_'))
        {
            start--;
        }
        return start < before.Length && !WordsBeforeAType.Contains(before[start..].ToString());
    }

    /// <summary>The game's source files by their folder ("" for the top), and their code as <see cref="Code"/> leaves it.</summary>
    static (Dictionary<string, string> Folders, Dictionary<string, string> Code) GameSources()
    {
        var root = SourceFolder("Ballad");
        var files = Sources(root).ToDictionary(f => f, f => Path.GetRelativePath(root, Path.GetDirectoryName(f)!).Replace(Path.DirectorySeparatorChar, '/') is var r && r == "." ? "" : r);
        return (files, files.Keys.ToDictionary(f => f, f => Code(File.ReadAllText(f))));
    }

    /// <summary>Each top-level type name of the game with the folders declaring one by that name.</summary>
    static Dictionary<string, HashSet<string>> Owners(Dictionary<string, string> files, Dictionary<string, string> code)
    {
        var owners = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var (file, folder) in files)
        {
            foreach (Match m in TopLevelType().Matches(code[file]))
            {
                var name = m.Groups["name"].Value;
                if (!owners.TryGetValue(name, out var set))
                {
                    owners[name] = set = [];
                }
                set.Add(folder);
            }
        }
        return owners;
    }

    /// <summary>The folder of the game declaring each type name that only one folder declares.</summary>
    internal static Dictionary<string, string> GameTypeFolders()
    {
        var (files, code) = GameSources();
        return Owners(files, code).Where(o => o.Value.Count == 1).ToDictionary(o => o.Key, o => o.Value.First(), StringComparer.Ordinal);
    }

    /// <summary>Every arrow between folders of the game with the type names that make it.</summary>
    public static Dictionary<(string From, string To), SortedSet<string>> Arrows()
    {
        var (files, code) = GameSources();
        var owners = Owners(files, code);
        var arrows = new Dictionary<(string, string), SortedSet<string>>();
        foreach (var (file, folder) in files)
        {
            foreach (var name in TypeNamesUsed(code[file]))
            {
                if (owners.TryGetValue(name, out var set) && set.Count == 1 && set.First() is var to && to != folder)
                {
                    if (!arrows.TryGetValue((folder, to), out var names))
                    {
                        arrows[(folder, to)] = names = new SortedSet<string>(StringComparer.Ordinal);
                    }
                    names.Add(name);
                }
            }
        }
        return arrows;
    }

    [Fact]
    public void Every_folder_uses_only_the_folders_below_it()
    {
        var arrows = Arrows();
        Assert.NotEmpty(arrows);
        var broken = arrows
            .Where(a => a.Key.From != "" && !Known.Contains(a.Key))
            .Where(a => !Allowed.TryGetValue(a.Key.From, out var ok) || !ok.Contains(a.Key.To))
            .Select(a => $"{Show(a.Key.From)} -> {Show(a.Key.To)} ({string.Join(", ", a.Value.Take(5))})")
            .ToList();
        Assert.True(broken.Count == 0, "arrows against the folder rule:\n" + string.Join("\n", broken));
    }

    [Fact]
    public void The_rule_knows_every_folder_and_its_known_breaks_still_exist()
    {
        var root = SourceFolder("Ballad");
        var folders = Sources(root).Select(f => Path.GetRelativePath(root, Path.GetDirectoryName(f)!).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(f => f != ".").Distinct().ToList();
        Assert.All(folders, f => Assert.True(Allowed.ContainsKey(f), $"folder {f} has no rule"));
        // A break that was mended leaves the list, so it cannot come back unnoticed.
        var arrows = Arrows();
        Assert.All(Known, k => Assert.True(arrows.ContainsKey(k), $"{k.From} -> {k.To} no longer exists: remove it from the known breaks"));
    }

    [Theory]
    // Names declared like types are no arrows: a positional field, a tuple element, an enum member.
    [InlineData("public readonly record struct Gift(int Diamonds, int Ball);", "")]
    [InlineData("(int Ball, float Block) pair = (1, 2f);", "")]
    [InlineData("public enum ShapeKind { Box, Diamond, Star, }", "")]
    [InlineData("enum Kind : byte { Ball = 1 }", "")]
    // Uses: a cast, type tests, parameters, generic arguments, a static member, a new object.
    [InlineData("var bl = (Block)tile; if (o is Ball || o is not Diamond) { }", "Ball Block Diamond")]
    [InlineData("void OnLanded(Block block, double at) { }", "Block")]
    [InlineData("List<Diamond> road = []; Dictionary<Block, int> d = new();", "Block Diamond")]
    [InlineData("var b = Ball.b; var d = new Diamond();", "Ball Diamond")]
    public void A_type_is_used_where_the_code_names_it_not_where_a_name_looks_alike(string code, string expected)
    {
        string[] types = ["Ball", "Block", "Diamond"];
        var used = TypeNamesUsed(Code(code)).Where(types.Contains).Distinct().Order(StringComparer.Ordinal);
        Assert.Equal(expected, string.Join(" ", used));
    }

    [Fact]
    public void The_game_never_uses_the_host()
    {
        var uses = Sources(SourceFolder("Ballad")).Where(f => File.ReadAllText(f).Contains("Ballad.Desktop", StringComparison.Ordinal)).ToList();
        Assert.Empty(uses);
    }

    static string Show(string folder) => folder == "" ? "(root)" : folder;

    [GeneratedRegex(@"/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex BlockComment();

    [GeneratedRegex(@"//[^\n]*")]
    private static partial Regex LineComment();

    [GeneratedRegex("@\"(?:\"\"|[^\"])*\"")]
    private static partial Regex VerbatimString();

    [GeneratedRegex("\"(?:\\\\.|[^\"\\\\\\n])*\"")]
    private static partial Regex PlainString();

    [GeneratedRegex(@"'(?:\\.|[^'\\\n])'")]
    private static partial Regex CharLiteral();

    [GeneratedRegex(@"(?<head>\benum\s+\w+(?:\s*:\s*[\w.]+)?\s*)\{[^{}]*\}")]
    private static partial Regex EnumBody();

    // Types declared at the file's top level (file-scoped namespaces: no indentation).
    [GeneratedRegex(@"^(?:(?:public|internal|sealed|static|abstract|partial|readonly|file|unsafe)\s+)*(?:(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+(?<name>[A-Z]\w*)|delegate\s+[\w<>\[\]?,. ]+?\s+(?<name>[A-Z]\w*)\s*[<(])", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();

    // A type name: not reached through a member access, not a method called or declared by that
    // name, not a member being assigned (enum members, initialisers) or declared (a property).
    [GeneratedRegex(@"(?<![.\w])[A-Z]\w*\b(?!\s*\()(?!\s*=[^=])(?!\s*=>)(?!\s*\{)|(?<=\bnew\s+)[A-Z]\w*(?=\s*[({])|(?<=\bBallad(?:\.\w+)*\.)[A-Z]\w*")]
    private static partial Regex TypeName();
}
