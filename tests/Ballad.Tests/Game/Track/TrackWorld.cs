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

/// <summary>
/// A game scene with the track, the ball, the controller and a song player, without the
/// controller's own start-up: tests drive the spawner's events and step frames themselves.
/// </summary>
/// <summary>A tile as it was right after its placement.</summary>
sealed record Placed(int count, Block tile, float x, bool moving, System.Numerics.Vector3 scale, bool shortNote, bool noneStop,
    bool cone, bool star, bool diamond, string? text, bool boost, int noteId);

sealed class TrackWorld : IDisposable
{
    public TrackWorld(List<NoteData> notes, int theme = 1, int seed = 7, bool isBpm = false, string songType = "HOT", int pool = 7)
    {
        ResetStatics();
        RemoteCfg.Block_Total = pool;
        Kernel = new Kernel(new InMemoryPreferenceStore(), seed);
        Kernel.Scenes.Register("Game", _ => { });
        Scene = Kernel.Scenes.LoadSceneNow("Game");

        var init = new GameObject("Init", Kernel.Scenes.ActiveScene);
        Sdk = init.AddComponent<SuperpoweredSDK>();
        Music = new HeadlessMusicBackend(() => Kernel.Time.UnscaledTime, 600f);
        Sdk.backend = Music;
        Sdk.LoadMusic("song.mp3", false, false);
        Sdk.UpdateMusicLength();

        Song = new Item("song", "Song", 120f, 0.5f, 0, songType, 1) { theme = theme, speed = 1f };
        Notes = init.AddComponent<NotesManager>();
        Notes.song = Song;
        Notes.noteDatas = notes;
        Notes.noteCount = notes.Count;
        Notes.isBpm = isBpm;
        Notes.isMidiSwitchBg = false;
        TrackLinks.currentSong = () => Song;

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

    public static void ResetStatics()
    {
        RemoteCfg.ResetToDefaults();
        TrackLinks.Reset();
        PlaySettings.Reset();
        SuperpoweredSDK.ResetInstance();
        CoreData.ResetInstance();
        Configuration.ResetInstance();
        NotesManager.ResetInstance();
        Ballad.Locale.LocalizationManager.ResetInstance();
        NotesManager.spawner = null;
        GAME_CONFIG.config = [];
        Ballad.Game.Track.Spawner.s = null;
        Ballad.Game.Ball.b = null;
        GameController.c = null;
    }

    public void Dispose() => ResetStatics();
}
