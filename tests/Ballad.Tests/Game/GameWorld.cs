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

/// <summary>A game scene on a headless song, stepped by hand.</summary>
sealed class GameWorld
{
    public readonly Kernel kernel;
    public readonly HeadlessMusicBackend song;
    public readonly SuperpoweredSDK sdk;
    public readonly NotesManager notes;

    /// <summary>Notes at a steady beat (the first is the lead-in on the axis).</summary>
    public GameWorld(float bpm = 120f, int noteCount = 40, Action? tune = null, IEnumerable<float>? durations = null, int theme = 1)
    {
        SimRunner.ResetStatics();
        tune?.Invoke();
        kernel = new Kernel(new InMemoryPreferenceStore(), seed: 3);
        kernel.Input.SetScreenSize(SimRunner.ScreenWidth, SimRunner.ScreenHeight);
        var item = new Item("test.mp3", "test", bpm, 0f, 0, "OPEN", 1) { theme = theme };
        var host = new GameObject("Init", kernel.Scenes.ActiveScene);
        var table = Path.Combine(AppContext.BaseDirectory, "assets", LocalizationManager.TableFile);
        host.AddComponent(new LocalizationManager(() => LocalizationTable.Read(table), new StoredLanguage(kernel.Prefs), () => "English"));
        notes = host.AddComponent<NotesManager>();
        notes.song = item;
        notes.isBpm = durations is null;
        var beat = 60f / bpm;
        var t = 0f;
        foreach (var d in durations ?? Enumerable.Repeat(beat, noteCount))
        {
            t += d;
            notes.noteDatas.Add(new NoteData { timeAppear = t, duration = d, nodeID = notes.noteDatas.Count == 0 ? -1 : 60 });
        }
        notes.noteCount = notes.noteDatas.Count;
        sdk = host.AddComponent<SuperpoweredSDK>();
        song = new HeadlessMusicBackend(() => kernel.Time.UnscaledTime, t + 2f);
        sdk.backend = song;
        sdk.LoadMusic(item.path!, false, false);
        sdk.UpdateMusicLength();
        GameScene.Register(kernel, (scene, id) => SceneryBuilder.Decorate(scene, id));
        kernel.Scenes.LoadScene(GameScene.SceneName(theme));
        kernel.Step(1f / 60f);
    }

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
