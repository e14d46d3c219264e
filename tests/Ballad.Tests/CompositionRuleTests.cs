/*
 * Scans the repository's C# sources as text and fails when a file outside the allowed list creates
 * one of the manager types. RepositoryTop finds the top folder, Makers walks four source folders
 * below it, and ManagersMade runs the Made pattern over code that DependencyRuleTests.Code has
 * stripped of comments and strings. The fact compares the result with Allowed in both directions,
 * so a new maker and a dead entry both fail. The theory tries the pattern itself on one-line
 * samples.
 */
using System.Text.RegularExpressions;

namespace Ballad.Tests;

/// <summary>
/// Only the composition root makes the process-wide managers. Elsewhere a manager is made by a
/// test of that one component (over a bare kernel it ends), or detached as a tool that never
/// becomes the game's current instance; each such file is named below with why. Anything else
/// that wants the whole set starts the game through <see cref="GameRoot"/>.
/// </summary>
public sealed partial class CompositionRuleTests
{
    /// <summary>
    /// The names are joined into the Made pattern unescaped, so an entry must be a bare identifier,
    /// and a type missing here is not looked for. Keep this field above Made: static initializers
    /// run in text order, and string.Join would otherwise be given null.
    /// </summary>
    static readonly string[] Managers =
    [
        "RemoteCfg", "LocalizationManager", "CoreData", "Configuration", "RemoteFilesData", "InHouseTolvaHelper",
        "SuperpoweredSDK", "AudioPlayer", "SoundManager", "NotesManager", "SceneFader", "BackKey", "LoadingScript",
        "AnalyticHelper", "AnalyticsDelivery",
    ];

    /// <summary>
    /// Shared by the entries that use NotesManager only as a chart reader, so their reason is
    /// worded once.
    /// </summary>
    const string DetachedNotes = "a detached note list that reads a chart, never attached to a kernel";

    /// <summary>Files (from the repository's top) that may make a manager, and why.</summary>
    static readonly Dictionary<string, string> Allowed = new()
    {
        ["src/Ballad/GameRoot.cs"] = "the composition root",
        ["src/Ballad/Chart/MidiFuzzer.cs"] = DetachedNotes,
        ["src/Ballad/Chart/ChartWarmUp.cs"] = DetachedNotes,
        ["tools/Ballad.ChartTool/ChartReport.cs"] = DetachedNotes,
        ["bench/Ballad.Bench/ChartBench.cs"] = DetachedNotes,
        ["tests/Ballad.Tests/Content/Packaged/PackagedChartTests.cs"] = DetachedNotes,
        ["tests/Ballad.Tests/Core/Tuning/RemoteCfgEndLoadTests.cs"] = "the tuning record alone",
        ["tests/Ballad.Tests/Core/Tuning/RemoteCfgLoadingTests.cs"] = "the tuning record alone",
        ["tests/Ballad.Tests/Core/Tuning/RemoteCfgMergeTests.cs"] = "the tuning record alone",
        ["tests/Ballad.Tests/Core/Tuning/RemoteCfgRecordTests.cs"] = "the tuning record alone",
        ["tests/Ballad.Tests/Core/Progress/CatalogLoadTests.cs"] = "the tuning's end of loading over a progress store and a stand-in catalog",
        ["tests/Ballad.Tests/Core/Progress/ProgressComponentTests.cs"] = "the progress and settings components, one pair, and their second copies",
        ["tests/Ballad.Tests/Content/CatalogFixture.cs"] = "the catalog alone",
        ["tests/Ballad.Tests/Content/RemoteFilesDataTests.cs"] = "the catalog alone",
        ["tests/Ballad.Tests/Server/ContentToolTests.cs"] = "the catalog's content tool alone",
        ["tests/Ballad.Tests/Server/ContentServiceTests.cs"] = "the content service client alone",
        ["bench/Ballad.Bench/HostileContentBench.cs"] = "the content service client alone, against a hostile server",
        ["tests/Ballad.Tests/Audio/SuperpoweredSDKTests.cs"] = "the song player alone",
        ["tests/Ballad.Tests/Audio/GroundMusicTests.cs"] = "the home music over a song player",
        ["tests/Ballad.Tests/Audio/SoundManagerTests.cs"] = "the sound manager over its player, reading the sound setting",
        ["tests/Ballad.Tests/Desktop/MusicBackendTableTests.cs"] = "the song player and sound player over the window's back-ends",
        ["tests/Ballad.Tests/Desktop/RaylibSoundPoolTests.cs"] = "the sound player over the window's sound pool",
        ["tests/Ballad.Tests/Locale/LocalizationManagerTests.cs"] = "the localized texts alone",
        ["tests/Ballad.Tests/Locale/LanguageSelectionTests.cs"] = "the language popup over the localized texts",
        ["tests/Ballad.Tests/UI/WidgetTests.cs"] = "the widgets with the back key's route",
        ["tests/Ballad.Tests/UI/PopupTests.cs"] = "the popups with the back key's route",
    };

    /// <summary>
    /// Tests run from a build output folder, so the top is found by climbing until a folder holds
    /// Ballad.sln, not by a fixed number of steps. Above the root directory Parent is null, the
    /// loop ends and the method throws, so a wrong location cannot pass as an empty scan.
    /// </summary>
    static string RepositoryTop()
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

    /// <summary>
    /// Two forms count as making a manager: new with the name and then a parenthesis or brace, and
    /// AddComponent with the name as type argument. Both branches use the group called name, which
    /// .NET lets them share, so the caller reads one group whichever branch matched. Requiring the
    /// bracket right after the name rejects longer names: in new RemoteCfgEntry() the text after
    /// RemoteCfg is E, so nothing matches.
    /// </summary>
    static readonly Regex Made = new(
        @"\bnew\s+(?<name>" + string.Join("|", Managers) + @")\s*[({]|\bAddComponent\s*<\s*(?<name>" + string.Join("|", Managers) + @")\s*>",
        RegexOptions.Compiled);

    /// <summary>The managers a piece of code makes (comments and strings left out).</summary>
    static IEnumerable<string> ManagersMade(string source) =>
        Made.Matches(DependencyRuleTests.Code(source)).Select(m => m.Groups["name"].Value);

    /// <summary>Every source file of the repository that makes a manager, with the managers it makes.</summary>
    static Dictionary<string, string[]> Makers()
    {
        var top = RepositoryTop();
        // The separator stands on both sides of bin and obj below, so a folder called cabinet is
        // still scanned. It is turned into a slash in the keys, because the paths in Allowed are
        // written that way on every system.
        var sep = Path.DirectorySeparatorChar;
        // A missing folder is skipped, since enumerating it would throw. Files that make no
        // manager are dropped, which lets the presence of a key mean "makes a manager" in the fact
        // below. The four folders do not overlap, so ToDictionary meets no path twice.
        return new[] { "src", "tools", "bench", "tests" }
            .Select(folder => Path.Combine(top, folder))
            .Where(Directory.Exists)
            .SelectMany(folder => Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{sep}bin{sep}") && !f.Contains($"{sep}obj{sep}"))
            .Select(f => (Path: Path.GetRelativePath(top, f).Replace(sep, '/'), Made: ManagersMade(File.ReadAllText(f)).Distinct().ToArray()))
            .Where(f => f.Made.Length > 0)
            .ToDictionary(f => f.Path, f => f.Made);
    }

    /// <summary>
    /// These samples are string literals in a file that is not on the allowed list, so this file
    /// passes the scan only because strings are removed first. The expected text is the managers
    /// found, in order of appearance and joined by commas.
    /// </summary>
    [Theory]
    [InlineData("var cfg = new RemoteCfg(service, catalog: songs);", "RemoteCfg")]
    [InlineData("go.AddComponent<SceneFader>();", "SceneFader")]
    [InlineData("init.AddComponent( new RemoteFilesData(services));", "RemoteFilesData")]
    [InlineData("var m = new NotesManager { chartKey = key };", "NotesManager")]
    [InlineData("var p = new AudioPlayer(pool, folder);", "AudioPlayer")]
    [InlineData("var x = RemoteCfg.instance; // new CoreData(store)", "")]
    [InlineData("Log.Info(\"new Configuration(settings)\");", "")]
    [InlineData("var e = new RemoteCfgEntry(); var s = new SoundManagerOptions();", "")]
    [InlineData("if (SceneFader.instance is { } f) f.FadeOut();", "")]
    public void A_manager_made_in_code_is_found_and_a_mention_is_not(string code, string made) =>
        Assert.Equal(made, string.Join(",", ManagersMade(code)));

    [Fact]
    public void Only_the_root_and_the_named_one_component_files_make_a_manager()
    {
        var makers = Makers();
        // Paths are compared exactly, case included. The managers are added to each path so that a
        // failure names both the file and what it makes.
        var outside = makers.Where(m => !Allowed.ContainsKey(m.Key)).Select(m => $"{m.Key}: {string.Join(", ", m.Value)}").ToList();
        Assert.True(outside.Count == 0, "start the game through GameRoot instead of making these by hand:\n" + string.Join("\n", outside));
        // A name left on the list after its file stopped making managers would let a new one in unseen.
        var stale = Allowed.Keys.Where(f => !makers.ContainsKey(f)).ToList();
        Assert.True(stale.Count == 0, "no longer make a manager, take them off the list:\n" + string.Join("\n", stale));
    }
}
