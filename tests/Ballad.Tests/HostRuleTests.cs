namespace Ballad.Tests;

/// <summary>
/// What the window host may use of the game. The host draws the game's plain state and feeds it
/// input and time; the rules stay in the game. So the host names no type of the track (it reads
/// the track's looks as the scene's looks, its colours as the backdrop's tints), none of the
/// tuning (no tuning read or write decides anything in the window), and of the game scene and
/// the screens only the parts listed here, each with what it reads there.
/// </summary>
public sealed class HostRuleTests
{
    const string Any = "*";

    /// <summary>Game folder to the type names the host may use there (<see cref="Any"/> for all), with why.</summary>
    static readonly Dictionary<string, (string[] Types, string Why)> Allowed = new()
    {
        [""] = ([Any], "the composition root it starts, and the services it hands in"),
        ["Engine"] = ([Any], "the kernel it steps, the input it feeds, the scene objects it draws"),
        ["Engine/Looks"] = ([Any], "the plain looks it draws"),
        ["Platform"] = ([Any], "the data folder, preference stores and settings it opens"),
        ["UI/Widgets"] = ([Any], "the widget trees it draws, one view per kind"),
        ["Effects"] = ([Any], "the scenery's plain state it paints, one painter per look"),
        ["Audio"] = ([Any], "the back-ends it plays on"),
        ["Chart"] = ([Any], "the command line's chart and the landing figures"),
        ["Content"] = ([Any], "the command line's song and the download of previews"),
        ["Locale"] = (["LocalizationManager", "LanguageSelection"], "the language whose font it bakes, and the popup it opens on the command line"),
        ["Core/Progress"] = (["IFrameRateControl", "PrefKeys", "BallSkins", "BallSkin", "BallPattern"], "the frame rate it serves, the window's own stored keys, the balls' colours and patterns it paints"),
        ["Core/Tuning"] = (["RemoteConfigService"], "where the tuning comes from (the address it hands to the root); no tuning value"),
        ["Game"] = (["GameController", "UIController", "Ball", "Physics2", "ITile", "Follow"], "the run it draws (scene up, overlay, boost), the tint, the ball and camera it draws, the landing hook"),
        ["Game/Simulation"] = ([Any], "the headless run behind \"ballad sim\""),
        ["UI"] = (["Util", "RunScreenStates", "CONFIG_STRING"], "the home scene's name, the run screens the --show hook puts up, the fixed texts its font must hold"),
    };

    static Dictionary<string, SortedSet<string>> HostUses()
    {
        var folders = DependencyRuleTests.GameTypeFolders();
        var uses = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var file in DependencyRuleTests.Sources(DependencyRuleTests.SourceFolder("Ballad.Desktop")))
        {
            foreach (var name in DependencyRuleTests.TypeNamesUsed(DependencyRuleTests.Code(File.ReadAllText(file))))
            {
                if (folders.TryGetValue(name, out var folder))
                {
                    if (!uses.TryGetValue(folder, out var names))
                    {
                        uses[folder] = names = new SortedSet<string>(StringComparer.Ordinal);
                    }
                    names.Add(name);
                }
            }
        }
        return uses;
    }

    [Fact]
    public void The_host_uses_only_the_parts_of_the_game_it_draws_or_serves()
    {
        var uses = HostUses();
        Assert.NotEmpty(uses);
        var broken = uses
            .SelectMany(u => u.Value.Select(name => (Folder: u.Key, Name: name)))
            .Where(u => !Allowed.TryGetValue(u.Folder, out var ok) || !(ok.Types.Contains(Any) || ok.Types.Contains(u.Name)))
            .Select(u => $"{(u.Folder == "" ? "(root)" : u.Folder)}.{u.Name}")
            .ToList();
        Assert.True(broken.Count == 0, "the host uses what it may not:\n" + string.Join("\n", broken));
    }

    [Fact]
    public void Every_part_listed_for_the_host_is_still_used()
    {
        // A part the host no longer uses leaves the list, so it cannot come back unnoticed.
        var uses = HostUses();
        var unused = Allowed
            .SelectMany(a => a.Value.Types.Where(t => t != Any).Select(t => (Folder: a.Key, Name: t)))
            .Where(a => !uses.TryGetValue(a.Folder, out var names) || !names.Contains(a.Name))
            .Select(a => $"{a.Folder}.{a.Name}")
            .ToList();
        Assert.Empty(unused);
    }
}
