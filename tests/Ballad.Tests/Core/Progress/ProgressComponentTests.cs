/*
 * Runs the CoreData and Configuration components in a real kernel, with scenes built by BuildInit
 * around stores the test supplies. Loading "Init" creates the components, and a later kernel step
 * starts them, which is when the stored balance is read. The tests then go through the static
 * members, which forward to the current instance. The base class calls EndWorld on disposal, so
 * the kernel and its instances do not leak into the next test.
 */
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;

namespace Ballad.Tests.Core.Progress;

/// <summary>The first scene's progress and settings components over their stores.</summary>
public class ProgressComponentTests : ProgressTestBase
{
    readonly RecordingNotifications notifications = new();
    readonly RecordingServices services = new();
    readonly Kernel kernel;

    public ProgressComponentTests() => kernel = new Kernel(prefs);

    protected override void EndWorld() => kernel.Dispose();

    /// <summary>
    /// Each call gives a separate store, yet all of them share the same recording fakes, so a
    /// second store's reminder setup would show up in the same call list.
    /// </summary>
    SettingsStore NewSettings() =>
        new(prefs, progress, analytics, notifications, new FakeTexts(), services, services);

    // One object each: a second copy takes its whole object down with it.
    static void BuildInit(Scene scene, ProgressStore store, SettingsStore settings)
    {
        scene.CreateObject("CoreData").AddComponent(new CoreData(store));
        scene.CreateObject("Configuration").AddComponent(new Configuration(settings));
    }

    [Fact]
    public void FirstCopiesServeTheStaticsAndSurviveReturningToTheFirstScene()
    {
        prefs.SetInt("diamonds", 40);
        prefs.SetInt("IsDebug", 1);
        catalog.Add("a.mp3", SONGTYPE.LOCK);
        var firstSettings = NewSettings();
        kernel.Scenes.Register("Init", s => BuildInit(s, progress, firstSettings));
        kernel.Scenes.Register("Home", s => s.CreateObject("Home"));

        kernel.Scenes.LoadSceneNow("Init");
        var core = CoreData.instance!;
        // Settings are read on creation, the balance when the component starts.
        Assert.True(Configuration.isAdmin());
        // Before the first step the balance is still the built-in 15; the stored 40 replaces it
        // once the component starts.
        Assert.Equal(15, core.GetDiamonds());
        kernel.Step(0.016f);
        Assert.Equal(40, core.GetDiamonds());
        Assert.Equal(["init"], notifications.Calls);

        CoreData.RecordSongStart("a.mp3");
        Assert.Equal(1, prefs.GetInt("PlayedSongCount"));
        CoreData.SetOpenSong("a.mp3", achievement: false);
        // "LOCK" is the catalog's type passed as fallback; the stored "OPEN" wins over it.
        Assert.Equal(SONGTYPE.OPEN, CoreData.GetSongType("a.mp3", "LOCK"));
        catalog.RaiseLoaded();
        // A single entry proves two things: starting subscribed to the catalog, and unlocking with
        // achievement false asked for no check.
        Assert.Equal(["update True"], achievements.Calls);

        kernel.Scenes.LoadScene("Home");
        kernel.Step(0.016f);
        // Different store objects are used for the second visit, so that the identity checks below
        // can tell the first copies from the new ones.
        var otherProgress = new ProgressStore(prefs, catalog, achievements, analytics);
        kernel.Scenes.Register("Init", s => BuildInit(s, otherProgress, NewSettings()));
        kernel.Scenes.LoadSceneNow("Init");
        kernel.Step(0.016f);

        Assert.Same(core, CoreData.instance);
        Assert.Same(firstSettings, Configuration.instance!.settings);
        // The copy gave up before starting: one listener, one reminder service.
        Assert.Equal(1, catalog.Listeners);
        Assert.Equal(["init"], notifications.Calls);
    }

    [Fact]
    public void StaticsWithoutAnInstanceSayWhatIsMissing()
    {
        // No scene is loaded here, so there is no instance to forward to. The message has to name
        // the missing component.
        var e = Assert.Throws<InvalidOperationException>(() => CoreData.GetBestScore("a.mp3"));
        Assert.Contains("CoreData", e.Message);
        Assert.Throws<InvalidOperationException>(() => Configuration.IntroIsOn());
    }

    [Fact]
    public void SceneValuesSetBeforeCreationAreTheSwitchDefaults()
    {
        var settings = NewSettings();
        settings.enableContentTool = true;
        kernel.Scenes.Register("Init", s => BuildInit(s, progress, settings));
        kernel.Scenes.LoadSceneNow("Init");

        Assert.True(Configuration.instance!.enableContentTool);
        Assert.False(Configuration.IntroIsOn());
        // Setting the switch on the component must reach the settings store behind it, not a copy
        // held by the component.
        Configuration.instance.isTutorial = true;
        Assert.True(settings.isTutorial);
    }
}
