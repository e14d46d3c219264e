using Ballad.Audio;
using Ballad.Chart;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Desktop.Audio;
using Ballad.Platform;
using Ballad.UI;
using Ballad.UI.Home;
using Ballad.UI.Widgets;

namespace Ballad.Tests.UI.Home;

/// <summary>The home screen as the game starts it, through the composition root, on a second start.</summary>
[Collection("Statics")]
public sealed class HomeRootTests
{
    static ShellWorld SecondStart(Action<IPreferenceStore>? setUp = null, IBeatTracker? tracker = null)
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetInt("intro", 0);
        setUp?.Invoke(prefs);
        var world = new ShellWorld(prefs, tracker: tracker);
        world.Until(() => world.kernel.Scenes.ActiveSceneName == Util.HomeSceneName, what: "the home scene");
        world.kernel.Frames(5);
        if (ScreenManager.Of(world.kernel).Top is DailyGift)
        {
            world.kernel.Press("Close");
        }
        return world;
    }

    [Fact]
    public void PickingASongOnTheHomeScreenPlaysIt()
    {
        using var w = SecondStart();

        w.kernel.Press("Row:greensleeves.mp3");
        w.Until(() => w.InGame, what: "the game scene");

        Assert.Equal("greensleeves.mp3", NotesManager.instance!.song!.path);
        Assert.Equal("greensleeves.mp3", CoreData.GetCurrentSong()!.path);
    }

    /// <summary>Takes the addresses the home music asks it to load and plays nothing.</summary>
    sealed class RecordingPreview : IPreviewSource
    {
        public List<string> Loaded { get; } = [];
        public void Load(string address) => Loaded.Add(address);
        public bool IsLoading => false;
        public string? Error => null;
        public float Length => 30f;
        public void Play() => IsPlaying = true;
        public void Stop() => IsPlaying = false;
        public bool IsPlaying { get; private set; }
        public float Volume { get; set; }
    }

    [Fact]
    public void ARowsDiskPreviewsThePackagedSongFromItsFileAndAgainStopsIt()
    {
        using var w = SecondStart();
        var preview = new RecordingPreview();
        HomeManager.instance!.GetComponent<GroundMusic>()!.audioSource = preview;

        w.kernel.Press("Preview:greensleeves.mp3");
        w.kernel.Frames(10);
        Assert.Equal("■", w.kernel.Control<Button>("Preview:greensleeves.mp3").Text);
        w.kernel.Press("Preview:greensleeves.mp3");

        var address = Assert.Single(preview.Loaded);
        Assert.StartsWith("file://", address);
        Assert.EndsWith("greensleeves.mp3", address);
        Assert.True(File.Exists(address["file://".Length..]));
        Assert.Equal("▶", w.kernel.Control<Button>("Preview:greensleeves.mp3").Text);
    }

    [Fact]
    public void AnImportedMp3JoinsTheLocalSongFilePlaysItsOwnChartAndIsRemovedAgain()
    {
        Assert.True(AubioBeatTracker.Missing is null, AubioBeatTracker.Missing);
        using var w = SecondStart(tracker: new AubioBeatTracker());
        var music = Directory.CreateDirectory(Path.Combine(w.folder.Path, "Music")).FullName;
        var mp3 = Path.Combine(music, "My_Own-Song.mp3");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "songs", PackagedContent.FirstSong), mp3);
        SuperpoweredSDK.instance!.storageRoots = () => music;

        w.kernel.Press("ImportButton");
        w.kernel.Press("Entry:My_Own-Song.mp3");
        w.kernel.Press("Yes");
        w.Until(() => w.InGame, what: "the imported song's run");

        Assert.Equal(mp3, NotesManager.instance!.song!.path);
        var table = File.ReadAllText(Path.Combine(w.folder.Path, LocalSongsFile.FileName));
        var saved = LocalSongsFile.Read(table);
        Assert.Equal("My Own Song", saved[mp3].name);
        Assert.Equal(116f, saved[mp3].bmp, 0.5f);
        // Its own chart, made from what is heard, sits in the data folder and the run plays it.
        Assert.Equal(1, saved[mp3].midi);
        var chart = NotesManager.LocalChartPath(w.folder.Path, mp3)!;
        Assert.True(File.Exists(chart), chart);
        Assert.False(NotesManager.instance.isBpm);
        Assert.InRange(NotesManager.instance.noteCount, 50, 400);

        Util.GoHome();
        w.Until(() => w.kernel.Scenes.ActiveSceneName == Util.HomeSceneName && HomeManager.instance is not null && !w.fader.canvas.ActiveSelf, what: "home again");
        w.kernel.Frames(5);
        w.kernel.Press("Details:" + mp3);
        w.kernel.Press("RemoveSong");

        Assert.Empty(LocalSongsFile.Read(File.ReadAllText(Path.Combine(w.folder.Path, LocalSongsFile.FileName))));
        Assert.True(File.Exists(mp3), "the player's own file stays where it was");
        Assert.False(File.Exists(chart), "the chart the import made goes with the song");
    }
}
