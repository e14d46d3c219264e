using System.Collections;
using System.Globalization;
using Ballad.Chart;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;

namespace Ballad.Audio;

/// <summary>
/// The one song player of the app: load, play, pause, position in seconds, speed, volume and
/// fades. The ball's flight is the game's clock; this is told where to start, read to correct
/// drift, and follows the run's time scale. What actually plays is an <see cref="IMusicBackend"/>:
/// the native one (pitch-kept speed, sample-counted clock) when the setting asks for it and its
/// libraries are there, else the engine one. The setting is read at every load, so switching it
/// takes effect at the next song; the calls in between go to the back-end holding the song.
/// </summary>
public sealed class SuperpoweredSDK : PersistentSingleton<SuperpoweredSDK>, ISongLength
{
    public const float VOLUME = 1f;

    /// <summary>The engine back-end.</summary>
    public IMusicBackend? backend;

    /// <summary>The native back-end; null when it is not available here.</summary>
    public IMusicBackend? nativeBackend;

    /// <summary>Why there is no native back-end, for the one log line that says who plays.</summary>
    public string nativeMissing = "no native player here";

    public IBeatTracker? beatTracker;

    /// <summary>The home screen's preview source, beside the player (engine only).</summary>
    public IPreviewSource? previewSource;

    /// <summary>Where the home music stopped; kept here as it outlives the home screen.</summary>
    public readonly HomeMusicPlace homeMusic = new();

    /// <summary>The folders the local-song picker lists, joined by "|".</summary>
    public Func<string> storageRoots = () => MusicFolders.Roots(Environment.GetEnvironmentVariable);

    /// <summary>The stored back-end choice, read at every load and lifecycle call.</summary>
    public Func<bool> isSuperpowered;

    public float currVolume = VOLUME;
    public float musicLength { get; set; }
    public bool isPlayingWhenPause;

    /// <summary>The player's music setting; the fade-in stays silent when it is off.</summary>
    public Func<bool> MusicIsOn;

    public SuperpoweredSDK()
    {
        isSuperpowered = () => Settings?.isSuperpowered ?? RemoteCfg.Of(Kernel).Enable_Superpowered;
        MusicIsOn = () => Settings?.MusicIsOn() ?? true;
    }

    /// <summary>The settings of this player's game.</summary>
    Configuration? Settings => IsAttached ? Instance<Configuration>() : null;

    Routine? fade;
    IMusicBackend? loadedOn;
    bool playAfterLoad;
    string? named;

    /// <summary>The back-end that holds the song (the engine one before any load).</summary>
    public IMusicBackend? Current => loadedOn ?? backend;

    /// <summary>The native back-end plays the songs loaded from now on.</summary>
    public bool UsesNative => isSuperpowered() && nativeBackend is not null;

    /// <summary>The fastest the engine back-end plays the song: the run's time scale goes no further.</summary>
    public const float MaxSpeed = 3f;

    /// <summary>The fastest the back-end holding the song plays: the native one keeps the pitch at any speed.</summary>
    public float SpeedCap => Current is { } c && c == nativeBackend ? float.MaxValue : MaxSpeed;

    /// <summary>Readiness reported through <see cref="SetReady"/> for the song being loaded; the back-end's own otherwise.</summary>
    bool? reportedReady;

    public bool isReady => reportedReady ?? Current?.IsReady ?? false;

    protected override void OnBecameInstance() => Kernel.ApplicationPause += OnApplicationPause;

    protected override void OnDestroy()
    {
        Kernel.ApplicationPause -= OnApplicationPause;
        base.OnDestroy();
    }

    void OnApplicationPause(bool paused)
    {
        var native = Current is { } c && c == nativeBackend && isSuperpowered();
        if (paused)
        {
            isPlayingWhenPause = IsPlaying();
            Current?.Pause();
        }
        else if (isPlayingWhenPause && !native)
        {
            // The engine's source comes back by itself; the native player is left paused for the
            // caller to resume (the run shows its pause screen).
            Current?.Play();
        }
    }

    public void LoadMusic(string path, bool isPlayAfterLoad, bool isLoop)
    {
        musicLength = 0f;
        reportedReady = null;
        var wanted = isSuperpowered();
        var next = wanted && nativeBackend is not null ? nativeBackend : backend;
        var who = next == nativeBackend ? "isSuperpowered on: the native back-end plays the music"
            : (wanted ? "isSuperpowered on, " + nativeMissing : "isSuperpowered off") + ": the engine back-end plays the music";
        if (who != named && next is not null)
        {
            // Said once, and again only when the choice changes.
            named = who;
            Log.Info(who);
        }
        if (loadedOn is not null && loadedOn != next)
        {
            // The other back-end's song is dropped from sound: one song plays at a time.
            loadedOn.Pause();
        }
        loadedOn = next;
        // The native player starts by itself once loaded when asked to; the engine's source does not.
        playAfterLoad = isPlayAfterLoad && next is not null && next == nativeBackend;
        next?.Load(path, isLoop);
    }

    public bool IsReady() => isReady;

    public bool IsFinished() => isReady;

    public void UpdateMusicLength() => musicLength = Current?.Length ?? 0f;

    public void PlayMusic() => Current?.Play();

    public void PauseMusic() => Current?.Pause();

    public bool IsPlaying() => Current?.IsPlaying ?? false;

    public void SetPosition(float position, bool andStop) => SetPositionPrecise(position, andStop);

    /// <summary><see cref="SetPosition"/> to a song time finer than a float holds (a run's start at a landing).</summary>
    public void SetPositionPrecise(double position, bool andStop)
    {
        if (position < 0)
        {
            Log.Warning("SetPosition: negative position " + position.ToString(CultureInfo.InvariantCulture) + " replaced by 0");
            position = 0;
        }
        if (Current is not { } b)
        {
            return;
        }
        // Started that much ahead, the song is heard where it was asked for.
        b.SeekPrecise(Math.Max(0.0, position + OffsetInSong(b)));
        if (andStop)
        {
            b.Pause();
        }
        else
        {
            b.Play();
        }
    }

    /// <summary>What the player hears now, in song seconds: the back-end's position less its known lag and the calibrated audio offset.</summary>
    public float GetPosition() => Current is { } b ? MathF.Max(0f, b.Position - (float)OffsetInSong(b)) : 0f;

    /// <summary>The position without a float's steps, for the drift correction of long songs.</summary>
    public double GetPositionPrecise() => Current is { } b ? Math.Max(0.0, b.PrecisePosition - OffsetInSong(b)) : 0;

    /// <summary>Seconds the sound reaches the player after the back-end counts it heard (the calibrated audio offset).</summary>
    public Func<double> OutputOffset = () => 0.0;

    // The back-end's own known lag and the player's offset for this output, in song time.
    double OffsetInSong(IMusicBackend b) => (OutputOffset() + b.HeardLag) * b.Speed;

    public void SetSpeed(float speed)
    {
        if (Current is { } b)
        {
            // One rule per back-end, so a headless run plays as the window does.
            b.Speed = Math.Min(speed, SpeedCap);
        }
    }

    /// <summary>The player's music volume (0..1), over every fade and level the game sets.</summary>
    public Func<float> MusicLevel = () => 1f;

    public void SetVolume(float volume)
    {
        if (Current is { } b)
        {
            b.Volume = volume * Math.Clamp(MusicLevel(), 0f, 1f);
        }
        currVolume = volume;
    }

    /// <summary>The player moved the music volume: the song playing follows at once.</summary>
    public void ApplyMusicLevel() => SetVolume(currVolume);

    public float GetVolume() => currVolume;

    public void SmoothPlay(float sec, float vol)
    {
        StopFade();
        fade = StartCoroutine(FadeIn(sec, vol));
    }

    public void SmoothPause(float sec, bool resetPosition)
    {
        StopFade();
        fade = StartCoroutine(FadeOut(sec, resetPosition));
    }

    /// <summary>A fade under way stops where it is (a sound that must play now, whatever was fading out).</summary>
    public void CancelFade() => StopFade();

    void StopFade()
    {
        fade?.Stop();
        fade = null;
    }

    IEnumerator FadeIn(float sec, float vol)
    {
        PlayMusic();
        SetVolume(0f);
        if (!MusicIsOn())
        {
            yield break;
        }
        if (sec > 0f && vol > 0f)
        {
            var t = 0f;
            while (t < 1f)
            {
                t += Time.UnscaledDeltaTime / sec;
                SetVolume(vol * MathF.Min(t, 1f));
                if (t < 1f)
                {
                    yield return null;
                }
            }
        }
        SetVolume(vol);
    }

    IEnumerator FadeOut(float sec, bool resetPosition)
    {
        var a = currVolume;
        if (sec > 0f)
        {
            var t = 0f;
            while (t < 1f)
            {
                t += Time.UnscaledDeltaTime / sec;
                SetVolume(a * (1f - MathF.Min(t, 1f)));
                if (t < 1f)
                {
                    yield return null;
                }
            }
        }
        PauseMusic();
        SetVolume(0f);
        if (resetPosition)
        {
            // Back to the start, still paused: the caller sets the position before playing again.
            Current?.Seek(0f);
        }
    }

    /// <summary>Tempo and first-beat time of a song file, from the beat tracker's analysis; (120, 0) without one.</summary>
    public (float bpm, float firstBeat) GetBPM(string path)
    {
        var tempo = AnalyseTempo(path);
        return (tempo.Bpm, tempo.FirstBeat);
    }

    /// <summary>As <see cref="GetBPM"/>, and whether the evidence was enough: no answer, or one marked uncertain, is not.</summary>
    public SongTempo AnalyseTempo(string path)
    {
        string answer;
        try
        {
            answer = beatTracker?.Analyse(path) ?? "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning("GetBPM: " + e.Message);
            answer = "";
        }
        return ParseTempo(answer);
    }

    /// <summary>The device's music folders, separated by "|".</summary>
    public string AndroidSdCardPath() => storageRoots();

    /// <summary>Tempo and first-beat time from a detector's answer "tempo|offsetMs"; (120, 0) when empty.</summary>
    public static (float bpm, float firstBeat) ParseBpm(string? answer)
    {
        var tempo = ParseTempo(answer);
        return (tempo.Bpm, tempo.FirstBeat);
    }

    /// <summary>
    /// A detector's answer with its confidence: "tempo|offsetMs" is certain, a third field
    /// "uncertain" is not, and an empty or unreadable answer is <see cref="SongTempo.Unknown"/>.
    /// </summary>
    public static SongTempo ParseTempo(string? answer)
    {
        if (string.IsNullOrWhiteSpace(answer))
        {
            return SongTempo.Unknown;
        }
        var parts = answer.Split('|');
        if (parts.Length < 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var bpm)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var offset)
            || bpm <= 0f)
        {
            Log.Warning("GetBPM: unreadable answer '" + answer + "'");
            return SongTempo.Unknown;
        }
        var beat = 60f / bpm;
        var first = beat * 0.835f + offset / 1000f;
        if (first > beat)
        {
            first %= beat;
        }
        return new SongTempo(bpm, first, !(parts.Length > 2 && parts[2].Trim() == TempoRefiner.UncertainMark));
    }

    /// <summary>A player's message about the song being loaded: ready when it is "1".</summary>
    public void SetReady(string ready) => reportedReady = ready == "1";

    public void RemoveMusic(string path) { }

    protected internal override void Update()
    {
        backend?.Update(Time.UnscaledDeltaTime);
        if (nativeBackend is not null && nativeBackend != backend)
        {
            nativeBackend.Update(Time.UnscaledDeltaTime);
        }
        if (playAfterLoad && Current is { IsReady: true } c)
        {
            playAfterLoad = false;
            c.Play();
        }
    }
}
