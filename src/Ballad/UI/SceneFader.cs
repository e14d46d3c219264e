using System.Collections;
using System.Globalization;
using Ballad.Analytics;
using Ballad.Audio;
using Ballad.Chart;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Engine;
using Ballad.Locale;
using Ballad.UI.Widgets;

namespace Ballad.UI;

/// <summary>
/// Performs every scene change behind a full-screen fade, and before a game scene prepares its
/// song: downloads the files when needed (with the loading bar and percent), loads the music
/// and the chart, and on any failure shows "CANT_LOAD_SONG" and stays where it is. A request
/// while a change or a preparation runs is dropped. Also holds the blocking overlay.
/// </summary>
public sealed class SceneFader : PersistentSingleton<SceneFader>, ISceneOverlay
{
    AnalyticHelper? Analytics => AnalyticHelper.Of(Kernel);

    public const string CantLoadSong = "CANT_LOAD_SONG";
    public const string ChartUnreadable = "CHART_UNREADABLE";
    public const string LoadingKey = "LOADING";
    public const string PleaseWaitKey = "PLEASE_WAIT";
    /// <summary>
    /// This text and the two below travel through mp3_error or midi_error to the log and to
    /// SongFailed; the player sees the localized CantLoadSong message instead.
    /// </summary>
    public const string OverTime = "OverTime: 5s";
    public const string CantImport = "SuperpoweredSDK can't import";
    public const string NoNotes = "Can't load music notes";

    public AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public bool isAnimated;
    public float tSpeed = 0.05f;
    public Color tColor = new(0f, 0f, 0f, 0f);
    public string midi_error = "";
    public string mp3_error = "";
    public CONTENT_STATE midi_state;
    public CONTENT_STATE mp3_state;
    public float loadSongTime = 5f;

    /// <summary>The song screen gives up on the content service after this (its own requests end sooner).</summary>
    public float contentServiceTime = 180f;
    public double startLoadTime;
    public bool allowFadeIn = true;

    /// <summary>The song catalog the preparation asks; set by the composition root.</summary>
    public ISongCatalog? catalog;

    /// <summary>Scene names the build has (a theme without its scene plays in "Theme1").</summary>
    public Func<string, bool> sceneExists = _ => true;

    /// <summary>Preparations that ended in "CANT_LOAD_SONG" during this process.</summary>
    public int failures;

    /// <summary>
    /// Null until OnBecameInstance builds the canvas. IsCovering and IsBlocking test it first and
    /// answer false, while View and the shortcuts built on it throw.
    /// </summary>
    FaderCanvas? view;
    /// <summary>
    /// Fade position from 0 (clear) to 1 (covered), shared by the fade-out and fade-in coroutines,
    /// so two of them must not run on together.
    /// </summary>
    float t;

    public FaderCanvas View => view ?? throw new InvalidOperationException("the fader is not the live instance");

    /// <summary>The fade or the blocking overlay covers the screen (mostly opaque).</summary>
    public bool IsCovering => view is not null && canvas.ActiveSelf && (img.Alpha > 0.5f || overlay.Visible);

    public bool IsOnScreen => view is not null && canvas.ActiveSelf;

    /// <summary>The fade says its own loading word (a song on its way).</summary>
    public bool SaysLoading => IsOnScreen && text.Visible;

    /// <summary>The blocking overlay is up: a video or a sign-in is pending.</summary>
    public bool IsBlocking => view is not null && canvas.ActiveSelf && overlay.Visible;
    public GameObject canvas => View.GameObject;
    public Image img => View.img;
    public Label text => View.text;
    public Panel loadingBar => View.loadingBar;
    public FillBar loadingProgress => View.loadingProgress;
    public Label percent => View.percent;
    public Image overlay => View.overlay;
    public Label overlayText => View.overlayText;

    /// <summary>Raised after a preparation failed, with the logged states and errors.</summary>
    public event Action<string>? SongFailed;

    /// <summary>
    /// Builds the canvas under this object, switched off so that it covers nothing until a fade or
    /// the overlay asks for it, then subscribes to scene loads and registers itself as the overlay
    /// service.
    /// </summary>
    protected override void OnBecameInstance()
    {
        var go = new GameObject("FaderCanvas", GameObject.Scene);
        go.Transform.SetParent(Transform, worldPositionStays: false);
        go.SetActive(false);
        view = go.AddComponent<FaderCanvas>();
        Kernel.Scenes.SceneLoaded += OnSceneLoaded;
        Kernel.Instances.Set<ISceneOverlay>(this);
    }

    protected override void OnDestroy()
    {
        // The scene loader must not keep calling a destroyed fader. Removing a handler that was
        // never added does nothing, so this also suits an instance that never became the live one.
        Kernel.Scenes.SceneLoaded -= OnSceneLoaded;
        base.OnDestroy();
    }

    /// <summary>
    /// Fade step per frame: 3 x the frame time measured as a fade starts (a third of a second at
    /// a steady rate), kept between the steps of 144 and 30 fps so a hitch does not skip the fade.
    /// </summary>
    static float StepFor(float frameTime) => 3f * Math.Clamp(frameTime, 1f / 144f, 1f / 30f);

    /// <summary>
    /// Clamps on both sides of the curve: the position because the last step may pass 0 or 1, the
    /// result because a replaced curve may overshoot.
    /// </summary>
    void SetAlpha(float position) => img.Alpha = Math.Clamp(curve.Evaluate(Math.Clamp(position, 0f, 1f)), 0f, 1f);

    protected internal override void Update()
    {
        // A fade or the download's bar is on screen.
        if (view is not null && canvas.ActiveSelf)
        {
            Kernel.Activity.Moving();
        }
    }

    /// <summary>
    /// Hands the canvas to a fade and takes down the blocking overlay if it was up. The loading bar
    /// and text keep their state, so callers set those themselves.
    /// </summary>
    void ShowCanvas()
    {
        canvas.SetActive(true);
        overlay.Visible = false;
        overlayText.Visible = false;
    }

    // ---- plain scene change ------------------------------------------------------------------

    /// <summary>Changes scene behind the fade; with a song id, prepares that song first.</summary>
    public void FadeTo(string scene, string? song = null)
    {
        if (song is not null)
        {
            // FadeToSong makes its own isAnimated test, so the gate must not be set before this
            // call or the song would be dropped.
            FadeToSong(scene, song, null, null, null);
            return;
        }
        if (isAnimated)
        {
            Log.Info("scene change to " + scene + " dropped: another one runs");
            return;
        }
        isAnimated = true;
        // At 60 fps the step is 3 x 1/60 = 0.05, about 20 frames. A 0.2 s hitch is clamped to 1/30
        // s and gives 0.1, still about 10 frames rather than two.
        tSpeed = StepFor(Time.UnscaledDeltaTime);
        StartCoroutine(FadeOut(scene));
    }

    IEnumerator FadeOut(string scene)
    {
        ShowCanvas();
        loadingBar.Visible = false;
        text.Visible = false;
        t = 0f;
        tColor = tColor with { a = 1f };
        SetAlpha(0f);
        while (t < 1f)
        {
            yield return null;
            t += tSpeed;
            SetAlpha(t);
        }
        // isAnimated stays true here; OnSceneLoaded clears it and starts the fade-in.
        Kernel.Scenes.LoadScene(scene);
    }

    void OnSceneLoaded(Scene scene)
    {
        if (!allowFadeIn)
        {
            // The first home screen after start-up shows without a fade-in; later ones fade again.
            allowFadeIn = true;
            isAnimated = false;
            canvas.SetActive(false);
            return;
        }
        // A scene loaded with no change running and the canvas off did not come through a fade, so
        // there is nothing to uncover.
        if (!isAnimated && !canvas.ActiveSelf)
        {
            return;
        }
        // Cleared before FadeIn starts, because FadeIn takes a true value as the sign of a newer
        // change and gives up.
        isAnimated = false;
        StartCoroutine(FadeIn());
    }

    IEnumerator FadeIn()
    {
        ShowCanvas();
        loadingBar.Visible = false;
        text.Visible = false;
        t = 1f;
        SetAlpha(t);
        while (t > 0f)
        {
            yield return null;
            // Both coroutines move t, in opposite directions. Leaving without switching the canvas
            // off lets the new fade-out carry on with it.
            if (isAnimated)
            {
                // A new change began meanwhile: it owns the canvas now.
                yield break;
            }
            t -= tSpeed;
            SetAlpha(t);
        }
        canvas.SetActive(false);
    }

    // ---- playing a song ------------------------------------------------------------------------

    ProgressStore? Progress => Instance<CoreData>()?.progress;

    /// <summary>The scene fader of that game; a game that did not start through its Init scene has none.</summary>
    public static SceneFader Of(Kernel kernel) =>
        kernel.Instances.Get<SceneFader>() ?? throw new InvalidOperationException("no scene fader: the game did not start through its Init scene");

    public void GoToGamePlay(string? songID)
    {
        if (string.IsNullOrEmpty(songID))
        {
            songID = Progress?.GetCurrentSong()?.path;
        }
        if (string.IsNullOrEmpty(songID))
        {
            Log.Error("no song to play");
            return;
        }
        FadeToSong(GameSceneFor(songID), songID, null, null, null);
    }

    /// <summary>Plays a song from outside the catalog, as a device song.</summary>
    public void GoToGamePlay(Item song, byte[]? chart, string? chartError = null)
    {
        var path = song.path ?? "";
        // Passing the item itself makes FadeOutSong skip the official lookup, so the song is
        // treated as local even if the catalog knows its path. A non-null chartError ends the
        // preparation before any music is loaded.
        FadeToSong(GameSceneFor(path, song.theme), path, song, chart, chartError);
    }

    string GameSceneFor(string songID, int? theme = null)
    {
        var id = theme ?? Progress?.GetSelectedTheme(songID) ?? 1;
        var scene = "Theme" + id.ToString(CultureInfo.InvariantCulture);
        return sceneExists(scene) ? scene : "Theme1";
    }

    void FadeToSong(string scene, string songID, Item? given, byte[]? chart, string? chartError)
    {
        if (isAnimated)
        {
            Log.Info("song " + songID + " dropped: a scene change runs");
            return;
        }
        isAnimated = true;
        tSpeed = StepFor(Time.UnscaledDeltaTime);
        var official = given is null && catalog?.GetOfficial(songID) is not null;
        if (official && catalog?.GetOfficial(songID) is { } clicked)
        {
            Analytics?.Song(nameof(Game.SONG_STATUS.song_click), clicked, 0, 0, 0, 0, 0, null);
        }
        StartCoroutine(FadeOutSong(scene, songID, given, chart, chartError));
    }

    /// <summary>The song preparation, one step per frame.</summary>
    IEnumerator FadeOutSong(string scene, string songID, Item? given, byte[]? chart, string? chartError)
    {
        ShowCanvas();
        loadingBar.Visible = false;
        t = 0f;
        mp3_error = "";
        midi_error = "";
        mp3_state = CONTENT_STATE.NONE;
        midi_state = CONTENT_STATE.NONE;
        var download = false;
        var record = given is null ? catalog?.GetOfficial(songID) : null;
        var official = record is not null;
        var contentService = official && !string.IsNullOrEmpty(record!.tolva_id);
        if (official)
        {
            Analytics?.NO_TOLVA_Event("get_mp3_start", record!.name ?? songID);
            if (record!.midi == 1)
            {
                Analytics?.NO_TOLVA_Event("get_midi_start", record.name ?? songID);
            }
            if (contentService)
            {
                download = true;
                TOLVA_Download(record);
            }
            else
            {
                download = catalog!.IsNewData(songID);
            }
        }
        else
        {
            record = given ?? catalog?.GetLocal(songID);
            if (record is null)
            {
                mp3_state = CONTENT_STATE.FAILED;
                mp3_error = "no such song: " + songID;
                DownloadFailed(songID, local: true);
                yield break;
            }
        }
        var local = !official;
        if (chartError is not null)
        {
            Log.Error("song could not be loaded: " + chartError);
            midi_state = CONTENT_STATE.FAILED;
            midi_error = chartError;
            DownloadFailed(songID, local);
            yield break;
        }

        if (!download)
        {
            text.Text = LocalizationManager.TextIn(Kernel, LoadingKey);
            text.Visible = true;
            tColor = tColor with { a = 1f };
            // Fade out.
            SetAlpha(0f);
            while (t < 1f)
            {
                yield return null;
                t += tSpeed;
                SetAlpha(t);
            }
            startLoadTime = Time.UnscaledTime;
            // Wait for the catalog's copy (or go on at once with a device song).
            while (!local && catalog!.CurrentFileStatus != FILE_DATA_STATUS.READY)
            {
                if (Time.UnscaledTime - startLoadTime > loadSongTime)
                {
                    mp3_state = CONTENT_STATE.FAILED;
                    mp3_error = OverTime;
                    DownloadFailed(songID, local);
                    yield break;
                }
                yield return null;
            }
        }
        else
        {
            Analytics?.SetCurrentLocation(LOCATION_NAME.DOWNLOAD_SONG);
            if (Screens.Shown.OfType<IHomeScreen>().FirstOrDefault() is { } home)
            {
                home.ShowTips(2);
            }
            else if (Screens.FindScreen<Home.Tips>() is not { IsShown: true })
            {
                Home.Tips.ShowIn(Kernel, 2);
            }
            if (!contentService)
            {
                var cat = catalog!;
                cat.PrepareRemoteData(songID);
                percent.Text = "";
                loadingProgress.Value = 0f;
                loadingBar.Visible = true;
                while (cat.CurrentFileStatus != FILE_DATA_STATUS.READY)
                {
                    var error = cat.DownloadError;
                    if (string.IsNullOrEmpty(error))
                    {
                        // The bar only grows.
                        loadingProgress.Value = MathF.Max(loadingProgress.Value, cat.DownloadProgress);
                        percent.Text = Percent(loadingProgress.Value);
                    }
                    else if (cat.CurrentFileStatus != FILE_DATA_STATUS.NEED_UPDATE)
                    {
                        mp3_error = error;
                        mp3_state = CONTENT_STATE.FAILED;
                        DownloadFailed(songID, local);
                        yield break;
                    }
                    else
                    {
                        Log.Warning("download failed, playing the older copy: " + error);
                        cat.CurrentFileStatus = FILE_DATA_STATUS.READY;
                    }
                    yield return null;
                }
            }
        }

        if (contentService)
        {
            var asked = Time.UnscaledTime;
            while (mp3_state == CONTENT_STATE.DOWNLOADING || (record.midi == 1 && midi_state == CONTENT_STATE.DOWNLOADING))
            {
                if (Time.UnscaledTime - asked > contentServiceTime)
                {
                    var late = "no answer from the content service in " + contentServiceTime.ToString(CultureInfo.InvariantCulture) + " s";
                    if (mp3_state == CONTENT_STATE.DOWNLOADING)
                    {
                        (mp3_state, mp3_error) = (CONTENT_STATE.FAILED, late);
                    }
                    else
                    {
                        (midi_state, midi_error) = (CONTENT_STATE.FAILED, late);
                    }
                    break;
                }
                yield return null;
            }
            if (mp3_state == CONTENT_STATE.FAILED || midi_state == CONTENT_STATE.FAILED)
            {
                DownloadFailed(songID, local);
                yield break;
            }
        }

        var player = Instance<SuperpoweredSDK>();
        var notes = Instance<NotesManager>();
        if (player is null || notes is null)
        {
            mp3_state = CONTENT_STATE.FAILED;
            mp3_error = "no song player";
            DownloadFailed(songID, local);
            yield break;
        }
        var musicPath = local ? record.mp3LocalPath ?? record.path ?? songID
            : !string.IsNullOrEmpty(record.mp3LocalPath) ? record.mp3LocalPath : catalog!.LocalPath(songID);
        player.LoadMusic(musicPath, false, false);
        startLoadTime = Time.UnscaledTime;
        while (true)
        {
            if (player.IsReady())
            {
                player.UpdateMusicLength();
                if (!contentService)
                {
                    notes.LoadNoteData(record, false, chart);
                }
                if (notes.noteCount > 0)
                {
                    if (official)
                    {
                        Analytics?.NO_TOLVA_Event("get_mp3_success", record?.name ?? songID);
                    }
                    // A song of the tables (the catalog's or one the player imported) becomes the
                    // current one; a song handed in from the command line does not.
                    if (Progress is { } progress && given is null)
                    {
                        progress.SetCurrentSong(songID);
                    }
                    if (notes.chartProblem is { } problem)
                    {
                        Log.Warning("playing on the beat grid: " + problem + " (" + songID + ")");
                        Util.ShowMessageInNextScene(Kernel, LocalizationManager.TextIn(Kernel, ChartUnreadable));
                    }
                    Kernel.Scenes.LoadScene(scene);
                    yield break;
                }
                midi_error = NoNotes;
                midi_state = CONTENT_STATE.FAILED;
                DownloadFailed(songID, local);
                yield break;
            }
            // A back-end that already knows the file is unreadable does not make the player wait.
            var refused = player.Current?.LoadFailed == true;
            if (refused || Time.UnscaledTime - startLoadTime > loadSongTime)
            {
                Log.Error("song could not be loaded: " + (refused ? player.Current?.LoadError : "not ready after " + loadSongTime.ToString(CultureInfo.InvariantCulture) + " s: " + musicPath));
                if (!local)
                {
                    catalog!.DeleteLocalFile(songID);
                }
                mp3_state = CONTENT_STATE.FAILED;
                mp3_error = CantImport;
                DownloadFailed(songID, local);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>"37%": the fill times 100 to the nearest whole number, halves to the even one.</summary>
    public static string Percent(float fill) =>
        Math.Round(fill * 100.0, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";

    void TOLVA_Download(Item song)
    {
        mp3_state = CONTENT_STATE.DOWNLOADING;
        Log.Info("content request " + song.name + " " + song.tolva_id);
        loadingProgress.Value = 0f;
        percent.Text = "";
        loadingBar.Visible = true;
        catalog!.GetFileMp3(song,
            progress =>
            {
                // The bar only grows, and never past full (the chart's running count goes on from 1).
                loadingProgress.Value = MathF.Max(loadingProgress.Value, Math.Clamp(progress, 0f, 1f));
                percent.Text = Percent(loadingProgress.Value);
            },
            reason =>
            {
                mp3_state = CONTENT_STATE.FAILED;
                mp3_error = reason;
            },
            file =>
            {
                song.mp3LocalPath = file;
                mp3_state = CONTENT_STATE.COMPLETED;
                if (song.midi == 1)
                {
                    midi_state = CONTENT_STATE.DOWNLOADING;
                    catalog.GetFileMidi(song,
                        reason =>
                        {
                            midi_state = CONTENT_STATE.FAILED;
                            midi_error = reason;
                        },
                        bytes =>
                        {
                            Instance<NotesManager>()?.LoadNoteData(song, false, bytes);
                            midi_state = CONTENT_STATE.COMPLETED;
                        });
                }
                else
                {
                    midi_state = CONTENT_STATE.COMPLETED;
                }
            });
    }

    /// <summary>What failed, as the player can read it: the download's own words.</summary>
    string Reason()
    {
        var reason = mp3_state == CONTENT_STATE.FAILED && mp3_error.Length > 0 ? mp3_error : midi_error;
        return reason.Length > 200 ? reason[..200] + "..." : reason;
    }

    void DownloadFailed(string songID, bool local)
    {
        var states = "midi_error:" + midi_error + " mp3_error:" + mp3_error;
        var names = "midi_state:" + midi_state + " mp3_state:" + mp3_state;
        Log.Error(states);
        Log.Error(names);
        if (!local)
        {
            if (mp3_state == CONTENT_STATE.FAILED)
            {
                Analytics?.NO_TOLVA_Event("get_mp3_fail", catalog?.GetOfficial(songID)?.name ?? songID, mp3_error);
            }
            if (midi_state == CONTENT_STATE.FAILED || mp3_state == CONTENT_STATE.FAILED)
            {
                Analytics?.NO_TOLVA_Event("get_midi_fail", catalog?.GetOfficial(songID)?.name ?? songID, midi_error);
            }
        }
        canvas.SetActive(false);
        var message = LocalizationManager.TextIn(Kernel, CantLoadSong);
        if (local)
        {
            message += ": " + songID;
        }
        else if (Reason() is { Length: > 0 } reason)
        {
            // The player reads what failed, not only that something did.
            message += "\n" + reason;
        }
        failures++;
        Util.ShowMessage(Kernel, message, 1, true);
        isAnimated = false;
        SongFailed?.Invoke(states + " " + names);
    }

    // ---- blocking overlay ------------------------------------------------------------------------

    /// <summary>Blocks the screen (a video or sign-in is pending): at once, or fading in over 0.3 s.</summary>
    public void ShowOverlay(bool fade, bool showText)
    {
        canvas.SetActive(true);
        img.Alpha = 0f;
        loadingBar.Visible = false;
        text.Visible = false;
        overlay.Visible = true;
        overlayText.Text = LocalizationManager.TextIn(Kernel, PleaseWaitKey);
        overlayText.Visible = showText;
        StopCoroutine(overlayFade);
        if (fade)
        {
            overlayFade = StartCoroutine(FadeOverlay());
        }
        else
        {
            overlay.Alpha = 1f;
        }
    }

    /// <summary>
    /// Handle of the running overlay fade, kept so that ShowOverlay and HideOverlay can stop it.
    /// </summary>
    Routine? overlayFade;

    IEnumerator FadeOverlay()
    {
        var start = Time.UnscaledTime;
        overlay.Alpha = 0f;
        while (overlay.Alpha < 1f)
        {
            yield return null;
            // Follows real time rather than a step per frame, so it also runs while the game is
            // paused: 0.15 s after the start the alpha is 0.5, and from 0.3 s on it is 1.
            overlay.Alpha = Math.Clamp((float)((Time.UnscaledTime - start) / 0.3), 0f, 1f);
        }
    }

    public void HideOverlay()
    {
        StopCoroutine(overlayFade);
        overlay.Visible = false;
        overlayText.Visible = false;
        // During a scene change the fade still needs the canvas, so just the overlay goes; the
        // change switches the canvas off when it ends.
        if (!isAnimated)
        {
            canvas.SetActive(false);
        }
    }

    ScreenManager Screens => ScreenManager.Of(Kernel);
}
