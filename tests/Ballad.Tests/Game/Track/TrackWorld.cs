using Ballad.Audio;
using Ballad.Chart;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Track;
using Ballad.Platform;

namespace Ballad.Tests.Game.Track;

/// <summary>A tile as it was right after its placement.</summary>
sealed record Placed(int count, Block tile, float x, bool moving, System.Numerics.Vector3 scale, bool shortNote, bool noneStop,
    bool cone, bool star, bool diamond, string? text, bool boost, int noteId);

/// <summary>
/// A game scene with the track, the ball, the controller and a song player, started through the
/// root, without the controller's own start-up: tests drive the spawner's events and step frames
/// themselves.
/// </summary>
sealed class TrackWorld : IDisposable
{
    public TrackWorld(List<NoteData> notes, int theme = 1, int seed = 7, bool isBpm = false, string songType = "HOT", int pool = 7)
    {
        HeadlessMusicBackend? music = null;
        Root = GameRoot.Start(HostServices.Headless(seed) with
        {
            MusicBackend = clock => music = new HeadlessMusicBackend(clock, 600f),
            // The texts in English whatever this machine's language.
            SystemLanguage = () => "English",
        },
            new StartOptions { LoadingScreen = false, GameScreens = false, Scenery = false });
        Kernel = Root.Kernel;
        RemoteCfg.Block_Total = pool;
        Kernel.Scenes.Register("Game", _ => { });
        Scene = Kernel.Scenes.LoadSceneNow("Game");

        Sdk = Root.Player;
        Music = music!;
        Sdk.LoadMusic("song.mp3", false, false);
        Sdk.UpdateMusicLength();

        Song = new Item("song", "Song", 120f, 0.5f, 0, songType, 1) { theme = theme, speed = 1f };
        // A song of the catalog: the progress store gives the track its theme.
        Root.Catalog.songList[Song.path!] = Song;
        Notes = Root.Notes;
        Notes.song = Song;
        Notes.noteDatas = notes;
        Notes.noteCount = notes.Count;
        Notes.isBpm = isBpm;
        Notes.isMidiSwitchBg = false;

        var ballObj = Scene.CreateObject("Ball");
        Scene.CreateObject("Sphere", ballObj.Transform);
        ballObj.AddComponent<SphereCollider>().Radius = 0.5f;
        ballObj.AddComponent<Physics2>();
        Ball = ballObj.AddComponent<Ball>();

        Content = TrackContent.Build(Scene, theme);
        Spawner = Content.spawner;
        Controller = Scene.CreateObject("GameController").AddComponent<GameController>();
        Controller.prepareOnStart = false;
    }

    public GameRoot Root { get; }
    public Kernel Kernel { get; }
    public Scene Scene { get; }
    public SuperpoweredSDK Sdk { get; }
    public HeadlessMusicBackend Music { get; }
    public Item Song { get; }
    public NotesManager Notes { get; }
    public Ball Ball { get; }
    public TrackContent Content { get; }
    public Spawner Spawner { get; }
    public GameController Controller { get; }

    public List<Block> Pool => Spawner.blockList;

    public void Run(int frames, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Kernel.Step(dt);
        }
    }

    /// <summary>Places tiles one after another, recycling the pool in order, and notes each as placed.</summary>
    public List<Placed> SpawnRun(int tiles)
    {
        var list = new List<Placed>();
        for (var i = 0; i < tiles; i++)
        {
            var bl = Pool[i % Pool.Count];
            Spawner.Spawn(bl);
            list.Add(new Placed(Spawner.spawnCount, bl, bl.Transform.Position.X, bl.isMoving, bl.sqTransCache.LocalScale,
                bl.isShortNote, bl.isNoneStop, bl.cone?.ActiveSelf ?? false, bl.star?.IsShown ?? false, bl.diamond?.IsShown ?? false,
                bl.lineBreak is { GameObject.ActiveSelf: true } lb ? lb.Text : null, bl.boostFlag, bl.noteId));
        }
        return list;
    }

    /// <summary>A fresh placement from the start without the rebuild's opening fix-up.</summary>
    public void StartPlacing()
    {
        Spawner.spawnCount = -1;
        Spawner.prevPos = default;
        Spawner.axisX = 0f;
        Spawner.PrepareStage(true);
    }

    public static List<NoteData> Chart(int count, float duration = 0.5f, int key = 60, float start = 1f)
    {
        var list = new List<NoteData>();
        var t = start;
        for (var i = 0; i < count; i++)
        {
            list.Add(new NoteData { timeAppear = t, duration = duration, nodeID = key, stringIndex = key % 12 });
            t += duration;
        }
        return list;
    }

    /// <summary>The settings component of this world (content tool, curves).</summary>
    public Configuration Settings => Root.Settings;

    public void Dispose() => Root.Dispose();
}
