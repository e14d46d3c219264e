using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Ballad.Core.Tuning;

namespace Ballad.Tests;

/// <summary>
/// Our code holds no static state and does not reach its collaborators through static names.
/// A static field is either a constant table or one of the few process-wide things named below
/// with why; a value kept per game lives in its kernel (<c>GameLocal</c>). The public static names
/// (<c>GameController.c</c>, a manager's <c>instance</c>, the progress and settings operations)
/// are surface for others: the game and the window host get what they use handed in, and the
/// reads still left are listed per file, so a new one fails here and a removed one must be
/// struck off the list.
/// </summary>
public sealed partial class StaticStateRuleTests
{
    /// <summary>Static fields that change while the process runs, and why they are process-wide.</summary>
    static readonly Dictionary<string, string> ProcessWide = new()
    {
        ["Ballad.Engine.Log.sinks"] = "where the process's log goes (the host's file and console); captures are per flow",
        ["Ballad.Desktop.Audio.AudioDevice.tried"] = "the process's one sound device",
        ["Ballad.Desktop.Audio.AudioDevice.<IsOpen>k__BackingField"] = "the process's one sound device",
        ["Ballad.Desktop.Audio.AudioDevice.streams"] = "the streams open on the process's one sound device",
        ["Ballad.Desktop.Audio.NativeMusicBackend.current"] = "the device's stream callback carries no argument: one native back-end per process",
    };

    /// <summary>Read-only collections filled once as lookup tables (arrays count as tables too).</summary>
    static readonly HashSet<string> Tables =
    [
        "Ballad.Locale.LanguageSelection.NeedShaping",
        "Ballad.Locale.SystemLanguage.ByIsoCode",
        "Ballad.Core.Tuning.RemoteCfg.byName",
        "Ballad.Core.Progress.StoreKeys.Fixed",
        "Ballad.Desktop.Render.Backgrounds.painters",
        "Ballad.Desktop.Render.CrowdView.looks",
    ];

    static readonly string[] Collections = ["List`1", "Dictionary`2", "HashSet`1", "Queue`1", "Stack`1", "SortedDictionary`2", "ConcurrentDictionary`2", "ConcurrentQueue`1", "ConcurrentBag`1"];

    /// <summary>Every static field of the game library and the window host that can change, by "Type.field".</summary>
    static IEnumerable<string> ChangingStatics()
    {
        foreach (var assembly in new[] { typeof(GameRoot).Assembly, typeof(Ballad.Desktop.GameHost).Assembly })
        {
            foreach (var type in assembly.GetTypes().Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.FullName!.Contains('<')))
            {
                foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Constants, and the caches the compiler makes for lambdas; an auto-property's field counts.
                    if (field.IsLiteral || (field.IsDefined(typeof(CompilerGeneratedAttribute)) && !field.Name.EndsWith("k__BackingField", StringComparison.Ordinal)))
                    {
                        continue;
                    }
                    var collection = field.FieldType.IsGenericType && Collections.Contains(field.FieldType.GetGenericTypeDefinition().Name);
                    if (!field.IsInitOnly || collection)
                    {
                        yield return type.FullName!.Replace('+', '.') + "." + field.Name;
                    }
                }
            }
        }
    }

    [Fact]
    public void No_static_field_changes_but_the_process_wide_ones_named_here()
    {
        var found = ChangingStatics().ToHashSet();
        Assert.Empty(found.Where(f => !ProcessWide.ContainsKey(f) && !Tables.Contains(f)).Order());
        // The lists stay true: a field that went away is struck off.
        Assert.Empty(ProcessWide.Keys.Concat(Tables).Where(f => !found.Contains(f)).Order());
    }

    /// <summary>
    /// Reads of the static current-instance names and of the static operations that go through
    /// one (the progress and settings operations, the localized text, the scene changes).
    /// </summary>
    // A name ends where no word goes on; an operation's call ends at its bracket, whatever its first argument.
    [GeneratedRegex(@"\b(?:(?:GameController\.c|Spawner\.s|Ball\.b|Follow\.f|UIController\.ui|GameRoot\.Current|[A-Z]\w*\.instance)(?!\w)|(?:CoreData|Configuration)\.(?!instance\b)[A-Za-z]\w*\s*\(|LocalizationManager\.Localize\s*\(|Util\.(?:GoToGamePlay|GoHome)\s*\(|Util\.ShowMessage\s*\(\s*(?!kernel\b|Kernel\b))")]
    private static partial Regex StaticRead();

    /// <summary>The tuning's static values: each reads or writes the ambient game's record, where a part reads its own game's (<c>RemoteCfg.Of</c>).</summary>
    static readonly Regex TuningRead = new(@"\bRemoteCfg\.(?:" + string.Join("|", typeof(RemoteCfg).GetProperties(BindingFlags.Static | BindingFlags.Public | BindingFlags.DeclaredOnly).Select(p => p.Name)) + @")(?!\w)");

    static int Reads(string code)
    {
        code = DependencyRuleTests.Code(code);
        return StaticRead().Matches(code).Count + TuningRead.Matches(code).Count;
    }

    /// <summary>The reads left in our code, per file from the repository's top; none anywhere else.</summary>
    static readonly Dictionary<string, int> ReadsLeft = new()
    {
        ["src/Ballad/Chart/NotesManager.cs"] = 1,
        ["src/Ballad/Content/RemoteFilesData.cs"] = 1,
        ["src/Ballad/Core/Progress/ProgressStore.cs"] = 1,
    };

    static Dictionary<string, int> ReadsFound()
    {
        var top = CompositionRuleTestsTop();
        var sep = Path.DirectorySeparatorChar;
        return new[] { "src/Ballad", "src/Ballad.Desktop" }
            .Select(folder => Path.Combine(top, folder))
            .SelectMany(folder => Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{sep}bin{sep}") && !f.Contains($"{sep}obj{sep}"))
            .Select(f => (File: Path.GetRelativePath(top, f).Replace(sep, '/'), Count: Reads(File.ReadAllText(f))))
            .Where(x => x.Count > 0)
            .ToDictionary(x => x.File, x => x.Count);
    }

    static string CompositionRuleTestsTop()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ballad.sln")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("no Ballad.sln above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Our_code_reads_no_static_name_beyond_the_reads_listed_as_left()
    {
        var found = ReadsFound();
        var over = found.Where(kv => kv.Value > ReadsLeft.GetValueOrDefault(kv.Key)).Select(kv => $"{kv.Key}: {kv.Value} (listed {ReadsLeft.GetValueOrDefault(kv.Key)})");
        Assert.Empty(over);
        // Fewer than listed: strike the reads that went off the list so it stays true.
        var under = ReadsLeft.Where(kv => found.GetValueOrDefault(kv.Key) < kv.Value).Select(kv => $"{kv.Key}: {found.GetValueOrDefault(kv.Key)} (listed {kv.Value})");
        Assert.Empty(under);
    }

    [Theory]
    [InlineData("var gc = GameController.c;", 1)]
    [InlineData("if (Spawner.s is { } sp && Ball.b is { } b) { }", 2)]
    [InlineData("var t = CoreData.GetCurrentSong(); var n = CoreData.instance;", 2)]
    [InlineData("Util.ShowMessage(\"x\", 0, true); Util.ShowMessage(kernel, \"x\", 0, true);", 1)]
    // An operation whose first argument is a name is read as much as one with a text or none.
    [InlineData("var best = CoreData.GetBestScore(path); var t = LocalizationManager.Localize(key); Util.ShowMessage(text, 0, true);", 3)]
    // The ambient tuning's values are reads; a game's own record, a constant and a table look-up are not.
    [InlineData("var a = RemoteCfg.Block_Span; RemoteCfg.Enable_Endless = true; var c = RemoteCfg.Current;", 3)]
    [InlineData("var a = RemoteCfg.Of(kernel).Block_Span; var k = RemoteCfg.CachePrefix; var p = RemoteCfg.Find(name); var b = RemoteCfg.Block_SpanZ2;", 0)]
    // Not reads: the kernel's own look-up, a field named like one, a comment, a text.
    [InlineData("var gc = Kernel.Instances.Get<GameController>(); var x = ball.b; // GameController.c", 0)]
    [InlineData("var s = \"Spawner.s\"; var instance = this.instance;", 0)]
    public void The_read_pattern_finds_static_names_and_nothing_else(string code, int reads) =>
        Assert.Equal(reads, Reads(code));
}
