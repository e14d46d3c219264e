using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ballad.Core.Progress;
using Ballad.Desktop.Audio;
using Ballad.Desktop.Render;
using Ballad.Desktop.Widgets;
using Ballad.Effects;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Locale;
using Ballad.Platform;
using Ballad.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Ballad.Desktop;

/// <summary>Opens the window and runs the frame loop: input and time into the game, then drawing.</summary>
public sealed class GameHost
{
    /// <summary>With --autoplay the run is started by itself this long after it is ready.</summary>

    /// <summary>With --show the run goes to its screen this many frames into the game scene (the ball has landed).</summary>
    public const int ShowAfterFrames = 40;

    /// <summary>Seconds between the frames drawn while nothing moves (the screen stays up to date at this rate).</summary>
    public const double StillFrameInterval = 0.25;

    readonly HostOptions options;
    readonly DataPaths paths;
    readonly DeploymentSettings settings;

    public GameHost(HostOptions options, DataPaths paths, DeploymentSettings settings)
    {
        this.options = options;
        this.paths = paths;
        this.settings = settings;
    }

    public int Run()
    {
        using var prefs = SqlitePreferenceStore.Open(paths);
        using var window = OpenWindow(prefs);
        // A song from the command line shows its file name as the title.
        var songName = options.Song is { } song ? Path.GetFileNameWithoutExtension(song) : "";
        var codepoints = Codepoints.Build(Codepoints.AssetTexts(paths.AssetsFolder)
            .Concat(CONFIG_STRING.PerfectText).Append(songName));
        using var frameLog = options.LogFrames is null ? null : new FrameLog(options.LogFrames);
        var pacer = new FramePacer();
        if (options.Uncapped)
        {
            pacer.SetFrameRate(-1, vSync: false);
        }
        else
        {
            // 60 frames a second until the settings, once loaded, set the player's choice.
            pacer.SetFrameRate(60, vSync: false);
        }
        // The settings set the rate once loaded; an uncapped run for figures keeps its own.
        using var session = new GameSession(options with { Width = window.Width, Height = window.Height }, paths, settings, prefs, options.Uncapped ? new FixedFrameRate() : pacer, window);
        var fontFiles = FontChoice.Files(paths.AssetsFolder, session.Kernel.Instances.Get<LocalizationManager>()?.language ?? "");
        using var font = GameFont.Load(fontFiles, codepoints);
        if (session.Kernel.Instances.Get<LocalizationManager>() is { } texts)
        {
            texts.OnLanguageChange += () =>
            {
                var files = FontChoice.Files(paths.AssetsFolder, texts.language);
                if (!files.SequenceEqual(fontFiles))
                {
                    fontFiles = files;
                    font.Bake(files);
                }
            };
        }
        if (options.TextSheet is { } sheet)
        {
            return TextSheet.Write(session.Kernel.Instances.Get<LocalizationManager>(), sheet, font, window);
        }
        var renderer = new SceneRenderer(font);
        using var pictures = new PictureCache();
        using var sprites = new Sprites(paths.AssetsFolder);
        var painter = new WidgetPainter();
        var styles = new ThemeStyleKeeper();

        var frames = 0;
        var presser = new ControlPresser(options.Press);
        var framesShown = 0;
        var screenShownAt = 0;
        var clock = Stopwatch.StartNew();
        var everFocused = false;
        var sceneShown = false;
        var boosting = false;
        var boostFrom = 0.0;
        var shotTimesLeft = new Queue<double>(options.ShotTimes.Order());
        // Where the song stood when it first played in the game scene (the run starts at its first note).
        var runFrom = double.NaN;
        // Runs that count frames (tests, figures) draw every one; a player's still screens are drawn less often.
        var spareStillFrames = options.Frames == 0 && options.Screenshot is null && options.ShotFrames.Count == 0 && options.ShotTimes.Count == 0 && options.Press.Count == 0;
        double lastDrawn = double.NegativeInfinity;
        while (!window.CloseRequested)
        {
            var dt = pacer.BeginFrame();
            window.HandleFullscreenKey();
            var back = HostWindow.BackPressed();
            HostWindow.FeedNavigation(session.Kernel.Input);
            // Minimised, or unfocused after having had the focus, is the app in the background.
            // Runs driven by --frames (tests, figures) keep going whatever the focus does.
            everFocused |= Raylib.IsWindowFocused();
            var activeChanged = window.PollActiveChange();
            if (activeChanged is bool active)
            {
                var minimised = Raylib.IsWindowMinimized();
                Log.Info(active ? "window active again" : minimised ? "window minimised" : "window lost the focus");
                if (minimised || active || (everFocused && options.Frames == 0))
                {
                    session.Kernel.SetApplicationPaused(!active);
                }
            }

            var held = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.GetTouchPointCount() > 0;
            var pointer = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
            held |= session.Root.AutoPlayPress(clock.Elapsed.TotalSeconds);
            session.Step(dt, new Vector2(window.Width, window.Height), held, pointer, back);
            if (session.QuitRequested)
            {
                break;
            }
            var now = clock.Elapsed.TotalSeconds;
            if (spareStillFrames && session.Kernel.Activity.Still && now - lastDrawn < StillFrameInterval
                && activeChanged is null && !Raylib.IsWindowResized())
            {
                // Nothing moves: the input is read all the same, the frame is not drawn.
                Raylib.PollInputEvents();
                pacer.EndFrame();
                continue;
            }
            lastDrawn = now;

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            var drewScene = session.SceneStarted && session.Kernel.Instances.Get<GameController>() is not null;
            var scene = session.Kernel.Scenes.ActiveSceneName;
            if (drewScene)
            {
                var backdrop = session.Kernel.Instances.Get<Backdrop>();
                var style = styles.For(backdrop);
                Backgrounds.Draw(style, backdrop, pictures, clock.Elapsed.TotalSeconds, window.Width, window.Height);
                if (backdrop is not null)
                {
                    StreakView.Draw(backdrop.streaks, window.Width, window.Height);
                }
                renderer.Draw(session.Kernel, style);
                Backgrounds.Snow(backdrop?.Decoration, clock.Elapsed.TotalSeconds, window.Width, window.Height);
                Hud.Draw(session.Kernel, window.Width, window.Height);
            }
            else if (scene == Util.HomeSceneName)
            {
                presser.Step(session.Kernel);
            }
            painter.Draw(session.Kernel, window.Canvas, font, sprites);
            session.Share.CaptureDrawnFrame();
            frames++;
            if (session.Kernel.Instances.Get<GameController>() is { isBoost: var boost } && boost != boosting)
            {
                boosting = boost;
                if (boost)
                {
                    boostFrom = session.Kernel.Time.UnscaledTime;
                    Log.Info($"end-of-song boost from frame {frames}");
                }
            }
            var songTime = drewScene ? session.Player.GetPositionPrecise() : 0;
            if (drewScene && double.IsNaN(runFrom) && session.Player.IsPlaying())
            {
                runFrom = songTime;
            }
            var intoRun = double.IsNaN(runFrom) ? double.NegativeInfinity : songTime - runFrom;
            var lastShotTimeDue = shotTimesLeft.Count > 0 && intoRun >= shotTimesLeft.Last();
            // With --press the run ends once the last press has settled, with --shot-times after the
            // last of them, with --boost-shot that far into the boost (--frames stays the cap).
            var last = (options.Frames > 0 && frames >= options.Frames) || presser.Finished
                || lastShotTimeDue
                || (options.Laps is { } laps && session.Laps > laps)
                || (screenShownAt > 0 && options.ShowFrames is { } afterShow && frames >= screenShownAt + afterShow)
                || (boosting && options.BoostShot is { } intoBoost && session.Kernel.Time.UnscaledTime - boostFrom >= intoBoost);
            while (shotTimesLeft.Count > 0 && intoRun >= shotTimesLeft.Peek())
            {
                var at = shotTimesLeft.Dequeue();
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"shot {at:0.###} s of song into the run taken at {intoRun:0.000} s (song {songTime:0.000} s), frame {frames}"));
                HostWindow.CaptureFrame(options.ShotPath(at));
            }
            if (last && options.Screenshot is not null)
            {
                HostWindow.CaptureFrame(options.Screenshot);
            }
            if (options.ShotFrames.Contains(frames))
            {
                HostWindow.CaptureFrame(options.ShotPath(frames));
            }
            Raylib.EndDrawing();
            pacer.EndFrame();
            frameLog?.Write(pacer.LastInterval, pacer.LastWork);
            if (frames == 1)
            {
                Log.Info($"first frame drawn {SinceProcessStart().TotalMilliseconds:0} ms after start");
            }
            if (drewScene && options.Show is { } show && ++framesShown == ShowAfterFrames)
            {
                screenShownAt = frames;
                if (!RunScreenStates.Show(session.Kernel, show, session.OtherPackagedSongs()))
                {
                    Log.Error("--show " + show + ": no prepared run to show it on");
                }
            }
            // Without --show, --show-frames counts from the result screen the run reached by itself.
            if (drewScene && options.Show is null && screenShownAt == 0 && session.Kernel.Instances.Get<UIController>()?.gameover is { ActiveSelf: true })
            {
                screenShownAt = frames;
                Log.Info($"result screen up at frame {frames}");
            }
            if (drewScene && !sceneShown)
            {
                sceneShown = true;
                Log.Info($"first game frame drawn {SinceProcessStart().TotalMilliseconds:0} ms after start");
            }
            if (last)
            {
                break;
            }
        }
        if (session.SyncErrors.Count > 0)
        {
            var abs = session.SyncErrors.Select(Math.Abs).Order().ToArray();
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"landings {abs.Length}: |music - note| median {abs[abs.Length / 2] * 1000:0.0} ms, p99 {abs[(int)Math.Min(abs.Length - 1, Math.Ceiling(abs.Length * 0.99) - 1)] * 1000:0.0} ms"));
        }
        AudioDevice.Close();
        RememberWindow(window, prefs);
        // A song that could not be played and never reached its run is a failed start for whoever
        // started it (tests, scripts); the player saw "CANT_LOAD_SONG" and could pick another.
        if (session.SongFailed && !sceneShown)
        {
            Log.Error("the song could not be loaded; exiting with status 1");
            return 1;
        }
        if (presser.Unpressed > 0)
        {
            Log.Error($"--press: {presser.Unpressed} of the controls were never pressed (the home did not come up in time)");
        }
        return presser.Missed > 0 || presser.Unpressed > 0 ? 2 : 0;
    }

    /// <summary>The size given on the command line, else the one the player left the window at (when it fits), else fitted to the monitor.</summary>
    HostWindow OpenWindow(IPreferenceStore prefs)
    {
        if (options.SizeGiven)
        {
            return new HostWindow(options.Width, options.Height);
        }
        var (lastWidth, lastHeight) = (prefs.GetInt(PrefKeys.WindowWidth, 0), prefs.GetInt(PrefKeys.WindowHeight, 0));
        return new HostWindow(options.Width, options.Height,
            (mw, mh) => WindowPlacement.Choose(mw, mh, lastWidth, lastHeight), prefs.GetInt(PrefKeys.WindowBorderless, 0) == 1);
    }

    /// <summary>A window opened at a size from the command line (tests, figures) leaves the player's size alone.</summary>
    void RememberWindow(HostWindow window, IPreferenceStore prefs)
    {
        if (options.SizeGiven)
        {
            return;
        }
        var (width, height) = window.WindowedSize;
        prefs.SetInt(PrefKeys.WindowWidth, width);
        prefs.SetInt(PrefKeys.WindowHeight, height);
        prefs.SetInt(PrefKeys.WindowBorderless, window.FullScreen ? 1 : 0);
    }

    /// <summary>
    /// Counts from the process's start, so it includes the startup before Run that the loop's
    /// stopwatch misses. StartTime is local time, hence DateTime.Now.
    /// </summary>
    static TimeSpan SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }
}
