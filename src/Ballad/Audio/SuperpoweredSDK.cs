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
/// drift, and follows the run's time scale. What actually plays is an <see cref="IMusicBackend"/>.
/// </summary>
public sealed class SuperpoweredSDK : PersistentSingleton<SuperpoweredSDK>, ISongLength
{
    public const float VOLUME = 1f;

    public IMusicBackend? backend;
    public float currVolume = VOLUME;
    public float musicLength { get; set; }
    public bool isPlayingWhenPause;

    /// <summary>The player's music setting; the fade-in stays silent when it is off.</summary>
    public Func<bool> MusicIsOn = () => Configuration.instance?.MusicIsOn() ?? true;

    Routine? fade;
    bool backendNamed;

    public bool isReady => backend?.IsReady ?? false;

    protected override void OnBecameInstance() => Kernel.ApplicationPause += OnApplicationPause;

    protected override void OnDestroy()
    {
        Kernel.ApplicationPause -= OnApplicationPause;
        base.OnDestroy();
    }

    void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            isPlayingWhenPause = IsPlaying();
            backend?.Pause();
        }
        else if (isPlayingWhenPause)
        {
            backend?.Play();
        }
    }

    public void LoadMusic(string path, bool isPlayAfterLoad, bool isLoop)
    {
        musicLength = 0f;
        if (!backendNamed && backend is not null)
        {
            backendNamed = true;
            // There is no native player on this platform: either setting gets the engine back-end.
            var native = Configuration.instance?.isSuperpowered ?? RemoteCfg.Enable_Superpowered;
            Log.Info((native ? "isSuperpowered on, no native player here" : "isSuperpowered off") + ": the engine back-end plays the music");
        }
        backend?.Load(path, isLoop);
    }

    public bool IsReady() => isReady;

    public bool IsFinished() => isReady;

    public void UpdateMusicLength() => musicLength = backend?.Length ?? 0f;

    public void PlayMusic() => backend?.Play();

    public void PauseMusic() => backend?.Pause();

    public bool IsPlaying() => backend?.IsPlaying ?? false;

    public void SetPosition(float position, bool andStop)
    {
        if (position < 0f)
        {
            Log.Warning("SetPosition: negative position " + position.ToString(CultureInfo.InvariantCulture) + " replaced by 0");
            position = 0f;
        }
        if (backend is null)
        {
            return;
        }
        backend.Seek(position);
        if (andStop)
        {
            backend.Pause();
        }
        else
        {
            backend.Play();
        }
    }

    public float GetPosition() => backend?.Position ?? 0f;

    public void SetSpeed(float speed)
    {
        if (backend is not null)
        {
            backend.Speed = speed;
        }
    }

    public void SetVolume(float volume)
    {
        if (backend is not null)
        {
            backend.Volume = volume;
        }
        currVolume = volume;
    }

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
            backend?.Seek(0f);
        }
    }

    /// <summary>Tempo and first-beat time from a detector's answer "tempo|offsetMs"; (120, 0) when empty.</summary>
    public static (float bpm, float firstBeat) ParseBpm(string? answer)
    {
        if (string.IsNullOrWhiteSpace(answer))
        {
            return (120f, 0f);
        }
        var parts = answer.Split('|');
        if (parts.Length < 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var bpm)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var offset)
            || bpm <= 0f)
        {
            Log.Warning("GetBPM: unreadable answer '" + answer + "'");
            return (120f, 0f);
        }
        var beat = 60f / bpm;
        var first = beat * 0.835f + offset / 1000f;
        if (first > beat)
        {
            first %= beat;
        }
        return (bpm, first);
    }

    public void SetReady(string ready)
    {
        // The device back-ends report their own readiness; nothing to store here.
    }

    public void RemoveMusic(string path) { }

    protected internal override void Update() => backend?.Update(Time.UnscaledDeltaTime);
}
