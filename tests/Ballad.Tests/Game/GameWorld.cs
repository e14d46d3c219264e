using System.Numerics;
using Ballad.Audio;
using Ballad.Chart;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Effects;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Simulation;
using Ballad.Game.Track;
using Ballad.Locale;
using Ballad.Platform;

namespace Ballad.Tests.Game;

/// <summary>A game scene on a headless song, started through the root and stepped by hand.</summary>
sealed class GameWorld : IDisposable
{
    public readonly GameRoot root;
    public readonly Kernel kernel;
    public readonly HeadlessMusicBackend song;
    public readonly SuperpoweredSDK sdk;
    public readonly NotesManager notes;

    /// <summary>
    /// Notes at a steady beat (the first is the lead-in on the axis). <paramref name="tune"/> runs
    /// once the root stands, before the game scene is built (tuning, settings).
    /// </summary>
    public GameWorld(float bpm = 120f, int noteCount = 40, Action? tune = null, IEnumerable<float>? durations = null, int theme = 1,
        bool screens = false, IPreferenceStore? prefs = null, ISoundPool? sounds = null, DeploymentSettings? settings = null)
    {
        var item = new Item("test.mp3", "test", bpm, 0f, 0, "OPEN", 1) { theme = theme };
        var beat = 60f / bpm;
        var chart = new List<NoteData>();
        var t = 0f;
        foreach (var d in durations ?? Enumerable.Repeat(beat, noteCount))
        {
            t += d;
            chart.Add(new NoteData { timeAppear = t, duration = d, nodeID = chart.Count == 0 ? -1 : 60 });
        }
        HeadlessMusicBackend? music = null;
        root = GameRoot.Start(HostServices.Headless(3, prefs) with
        {
            // The texts in English whatever this machine's language.
            SystemLanguage = () => "English",
            MusicBackend = clock => music = new HeadlessMusicBackend(clock, t + 2f),
            SoundPool = sounds,
            Settings = settings!,
            ScreenWidth = SimRunner.ScreenWidth,
            ScreenHeight = SimRunner.ScreenHeight,
        }, new StartOptions { LoadingScreen = false, GameScreens = screens });
        kernel = root.Kernel;
        song = music!;
        // A song of the catalog: its theme is the one the progress store gives the track.
        root.Catalog.songList[item.path!] = item;
        tune?.Invoke();
        notes = root.Notes;
        notes.song = item;
        notes.isBpm = durations is null;
        notes.noteDatas.AddRange(chart);
        notes.noteCount = notes.noteDatas.Count;
        sdk = root.Player;
        sdk.LoadMusic(item.path!, false, false);
        sdk.UpdateMusicLength();
        kernel.Scenes.LoadScene(GameScene.SceneName(theme));
        kernel.Step(1f / 60f);
    }

    /// <summary>Ends this world's game (and removes its data folder).</summary>
    public void Dispose() => root.Dispose();

    /// <summary>The settings component of this world (auto-play, tutorial, content tool).</summary>
    public Configuration settings => root.Settings;

    public GameController gc => GameController.c!;
    public Ball ball => Ball.b!;
    public Physics2 ph => Ball.b!.ph;
    public Spawner spawner => Spawner.s!;
    public UIController ui => UIController.ui!;

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (var i = 0; i < n; i++)
        {
            kernel.Step(dt);
        }
    }

    public void Seconds(float s, float dt = 1f / 60f) => Frames((int)MathF.Ceiling(s / dt), dt);

    /// <summary>Taps the panel (one frame down, then up).</summary>
    public void Tap()
    {
        kernel.Input.SetPointer(true, kernel.Input.ScreenSize * 0.5f);
        kernel.Step(1f / 60f);
        kernel.Input.SetPointer(false, kernel.Input.ScreenSize * 0.5f);
    }

    public BoxCollider ColliderOf(Block b) => b.GameObject.GetComponentsInChildren<BoxCollider>().First(c => c.Tag == "Block");

    /// <summary>Puts the ball just above a tile, falling, at a side offset from its centre.</summary>
    public void FallOnto(Block b, float offsetX)
    {
        // The ball came up the track: every tile below this one was landed on.
        foreach (var other in spawner.blockList)
        {
            if (other.Transform.Position.Y < b.Transform.Position.Y)
            {
                other.hitFlag = true;
            }
        }
        var p = b.Transform.Position;
        ball.Transform.Position = new Vector3(p.X + offsetX, p.Y + 0.01f, p.Z);
        ph.customVelocity = -5f;
    }
}
