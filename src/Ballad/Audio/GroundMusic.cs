using System.Collections;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Engine;

namespace Ballad.Audio;

/// <summary>
/// The home screen's music: the current song through the song player at volume 0.4, looping and
/// resuming where it stopped, and song previews on a source of their own that fade in, play,
/// fade out before their end and start again.
/// </summary>
public sealed class GroundMusic : Component
{
    public const float HomeVolume = 0.4f;

    /// <summary>A home song that does not load in this time is given up, so the next call can try again.</summary>
    public const float LoadTimeout = 10f;

    public bool isLoading;
    public bool waitingStop;

    /// <summary>The preview source; the player's own one unless the scene sets another.</summary>
    public IPreviewSource? audioSource;

    /// <summary>The song catalog; the process's <see cref="RemoteFilesData"/> unless set.</summary>
    public IGroundMusicCatalog? catalog;

    IGroundMusicCatalog? Catalog => catalog ??= Instance<RemoteFilesData>() is { } d ? new RemoteFilesMusicCatalog(d) : null;

    public Func<Item?> currentSong;

    public Func<bool> MusicIsOn;

    public GroundMusic()
    {
        currentSong = () => Instance<CoreData>()?.progress.GetCurrentSong();
        MusicIsOn = () => Instance<Configuration>()?.MusicIsOn() ?? true;
    }

    /// <summary>The player's music volume (0..1): previews play at it.</summary>
    public Func<float> MusicLevel = () => 1f;

    /// <summary>The analytics report of a preview ("PreviewSong" with the song's name).</summary>
    public Action<string>? previewTapped;

    /// <summary>Shows (true) or hides the song row's loading indicator.</summary>
    public Action<bool>? loadingIndicator;

    Routine? routine;

    SuperpoweredSDK? Player => Instance<SuperpoweredSDK>();

    HomeMusicPlace Place => Player?.homeMusic ?? fallbackPlace;

    readonly HomeMusicPlace fallbackPlace = new();

    public string songID => Place.songID;

    public float time => Place.time;

    IPreviewSource? Source => audioSource ?? Player?.previewSource;

    /// <summary>Home music for the current song.</summary>
    public void PlayMusic()
    {
        if (!MusicIsOn() || isLoading || Player is null || currentSong() is not { path: { } path } song)
        {
            return;
        }
        if (path != Place.songID)
        {
            Place.time = 0f;
            Place.songID = path;
        }
        StopCoroutine(routine);
        routine = StartCoroutine(LoadHomeMusic(song));
    }

    IEnumerator LoadHomeMusic(Item song)
    {
        var player = Player!;
        var id = Place.songID;
        if (IsLocal(id))
        {
            isLoading = true;
            player.LoadMusic(id, false, true);
        }
        else if (Catalog is { } c && !c.IsNewData(id))
        {
            isLoading = true;
            yield return new WaitUntil(() => c.currentFileStatus == FILE_DATA_STATUS.READY);
            player.LoadMusic(c.LocalPath(id), false, true);
        }
        else
        {
            // Still to be downloaded: no music until it is.
            yield break;
        }
        var giveUp = Time.UnscaledTime + LoadTimeout;
        yield return new WaitUntil(() => player.IsReady() || Time.UnscaledTime >= giveUp);
        if (!player.IsReady())
        {
            Log.Warning("home music did not load: " + song.path);
            isLoading = false;
            yield break;
        }
        player.SetPosition(Place.time, false);
        player.SetSpeed(1f);
        player.SmoothPlay(0.5f, HomeVolume);
        isLoading = false;
    }

    // A file on this machine: an imported song, or a catalog song's MP3 the home hands in by its full path.
    bool IsLocal(string path) => Catalog?.IsLocalSong(path) == true || (Path.IsPathRooted(path) && File.Exists(path));

    /// <summary>Stops the home music (remembering where) and the preview; with <paramref name="replayGround"/> the home music starts again.</summary>
    public void StopMusic(bool replayGround)
    {
        StopCoroutine(routine);
        routine = null;
        // A load cut short must not block the next PlayMusic.
        isLoading = false;
        if (Player is { } player && player.IsPlaying())
        {
            Place.time = player.GetPosition();
            player.SmoothPause(0.3f, true);
        }
        if (Source is { IsPlaying: true })
        {
            StartCoroutine(PreviewFadeOut(1f));
        }
        if (replayGround)
        {
            ResumeMusic();
        }
    }

    /// <summary>The home music again from where it stopped.</summary>
    public void ResumeMusic()
    {
        if (Player is not { } player)
        {
            return;
        }
        player.SetPosition(Place.time, false);
        player.SetSpeed(1f);
        player.SmoothPlay(0.5f, HomeVolume);
    }

    /// <summary>Previews a song: its file for an imported song, else its preview clip from the content host.</summary>
    public void PlayMusicOnline(string songName)
    {
        previewTapped?.Invoke(songName);
        StopMusic(false);
        StopCoroutine(routine);
        var address = IsLocal(songName) ? "file://" + songName
            : Catalog?.RemotePath("Preview/" + songName) ?? "";
        loadingIndicator?.Invoke(true);
        routine = StartCoroutine(Preview(address));
    }

    IEnumerator Preview(string address)
    {
        if (Source is not { } source)
        {
            Log.Warning(address + ":no preview source");
            loadingIndicator?.Invoke(false);
            yield break;
        }
        // A fade-out still running ends first: a new clip must not go out at its volume.
        yield return new WaitWhile(() => waitingStop);
        source.Load(address);
        yield return new WaitWhile(() => source.IsLoading);
        if (source.Error is { } error)
        {
            Log.Warning(address + ":" + error);
            loadingIndicator?.Invoke(false);
            yield break;
        }
        loadingIndicator?.Invoke(false);
        yield return PreviewLoop(source, 1f);
    }

    IEnumerator PreviewLoop(IPreviewSource source, float f)
    {
        while (true)
        {
            yield return new WaitWhile(() => waitingStop);
            loadingIndicator?.Invoke(false);
            source.Volume = 0f;
            source.Play();
            var target = MusicIsOn() ? Math.Clamp(MusicLevel(), 0f, 1f) : 0f;
            var step = FirstStep(f);
            while (source.Volume < target)
            {
                source.Volume = MathF.Min(target, source.Volume + step);
                yield return null;
            }
            yield return new WaitForSeconds(source.Length - 2 * f);
            StartCoroutine(PreviewFadeOut(f));
            yield return new WaitForSeconds(1.1f * f);
        }
    }

    /// <summary>Volume step per frame of a fade over <paramref name="f"/> seconds, from this frame's time.</summary>
    float FirstStep(float f) => (Time.DeltaTime > 0f ? Time.DeltaTime : 1f / 60f) / f;

    IEnumerator PreviewFadeOut(float f)
    {
        if (waitingStop || Source is not { } source)
        {
            yield break;
        }
        waitingStop = true;
        var step = FirstStep(f);
        while (source.Volume > 0f)
        {
            source.Volume = MathF.Max(0f, source.Volume - step);
            yield return null;
        }
        source.Stop();
        waitingStop = false;
    }
}
