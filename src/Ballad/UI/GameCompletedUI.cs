using System.Collections;
using System.Globalization;
using System.Numerics;
using Ballad.Audio;
using Ballad.Chart;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Track;

namespace Ballad.UI;

/// <summary>
/// The result screen of a run that ended for good: counts the score and diamonds up, saves the
/// score, plays the stars, updates the replay and revive counters, suggests a next song (which a
/// locked one can be bought on the spot) and offers replay, next song, home and share.
/// </summary>
public sealed class GameCompletedUI : Component
{
    public const float StarDelay = 0.5f;
    public const float StarStep = 0.3f;
    public const float ShakeSeconds = 0.1f;
    /// <summary>How far the screen shakes with each star, in canvas units.</summary>
    public const float ShakeOffset = 6f;

    public RunScreenServices services = RunScreenServices.Default;

    // What the screen shows.
    public string scoreText = "0";
    public string bestScoreText = "";
    public string diamondText = "+0";
    public string rankText = "---";
    public string songName = "";
    public bool songNameShown = true;
    public bool nextButtonShown;
    public bool replayButtonShown = true;
    public readonly bool[] starShown = new bool[3];
    /// <summary>Times the congratulation burst played since the screen was shown.</summary>
    public int congratPlays;
    /// <summary>The screen's shake offset right now (canvas units).</summary>
    public Vector2 shake;

    public bool unlockSongShown;
    public string unlockSongName = "";
    public string unlockSongPrice = "";
    public string unlockSongDesc = "";
    public bool priceGroupShown;
    public bool unlockSongPlayShown;
    public bool recommendedShown;
    public string recommendedText = "";
    public bool ribbonShown;
    public string ribbonText = "";
    /// <summary>Theme whose disk picture the suggestion shows, 0 for none.</summary>
    public int diskTheme;

    public Item? nextSong;
    public Item? currentSong;
    public int score;
    public int highestScore;
    public float scoreUpdate;
    public float diamondUpdate;
    /// <summary>Diamonds collected in the run that ended.</summary>
    public int diamonds;
    /// <summary>Stars of the run that ended (0 to 3).</summary>
    public int stars;
    public bool completed;
    /// <summary>The screen refreshes when shown; held off while a share is being made.</summary>
    public bool effect = true;
    public string beststring = "";
    public int retry;
    public readonly List<string> recommendedSongs = [];

    /// <summary>Clock for the share picture's name.</summary>
    public Func<DateTime> now = () => DateTime.Now;

    float shakeLeft;

    static ProgressStore? Store => CoreData.instance?.progress;

    string L(string key) => services.Localize(key);

    protected override void OnEnable()
    {
        if (effect)
        {
            Refresh();
        }
    }

    /// <summary>Everything the screen does when it comes up after a run.</summary>
    public void Refresh()
    {
        var gc = GameController.c;
        var ui = UIController.ui;
        foreach (var tile in Spawner.s?.blockList ?? [])
        {
            tile.GameObject.SetActive(false);
        }
        currentSong = NotesManager.instance?.song ?? (Store is { } st ? st.GetCurrentSong() : null);
        TopBar.instance?.ToggleScore(false);
        completed = Ball.b?.ph.isEndSong ?? false;
        if (completed)
        {
            SoundManager.instance?.PlayGameCompleted();
        }
        nextButtonShown = completed;
        replayButtonShown = !completed;
        if (gc is null)
        {
            return;
        }
        gc.FireSongEvent(SONG_STATUS.song_result);
        score = gc.score;
        stars = Math.Clamp(gc.stars, 0, 3);
        diamonds = gc.diamond;
        if (gc.bestTotalStars > 0)
        {
            gc.tutorialSteps.Add("tutorial_finish");
            if (Configuration.instance is { } settings)
            {
                settings.isTutorial = false;
            }
        }
        // The diamonds of the run went to the balance as they were picked up (income kind
        // COLLECT_DIAMOND); the screen only counts them up.
        var path = currentSong?.path ?? "";
        highestScore = path.Length == 0 ? 0 : Store?.GetBestScore(path) ?? Kernel.Prefs.GetInt(PrefKeys.BestScore(path), 0);
        scoreUpdate = 0f;
        diamondUpdate = 0f;
        scoreText = "0";
        diamondText = "+0";
        gc.SaveScore();
        if (score > highestScore)
        {
            highestScore = score;
            services.Achievements?.CheckTypes(AchievementType.SCORE_100, AchievementType.SCORE_250, AchievementType.SCORE_500, AchievementType.SCORE_1000);
        }
        songName = currentSong?.name ?? "";
        songNameShown = true;
        SuggestNextSong();
        beststring = L("BEST_X");
        var rank = path.Length == 0 ? 0 : services.Rank.RankOf(path);
        rankText = rank > 0 ? rank.ToString(CultureInfo.InvariantCulture) : "---";
        CountReplays(gc);
        bestScoreText = beststring.Replace("{0}", Util.KiloFormat(highestScore), StringComparison.Ordinal);
        StopAllCoroutines();
        StartCoroutine(StarAnimation());
    }

    void CountReplays(GameController gc)
    {
        var prefs = Kernel.Prefs;
        if (gc.continueCount > 0)
        {
            prefs.SetInt("revive", prefs.GetInt("revive", 0) + gc.continueCount);
            services.Achievements?.CheckTypes(AchievementType.REVIVE_20, AchievementType.REVIVE_50);
        }
        else if (retry > 0)
        {
            prefs.SetInt("retry", prefs.GetInt("retry", 0) + 1);
            services.Achievements?.CheckTypes(AchievementType.RETRY_50, AchievementType.RETRY_100);
        }
        gc.continueCount = 0;
    }

    IEnumerable<Item> CatalogSongs => services.Catalog?.SongList.Values ?? Enumerable.Empty<Item>();

    ResultSuggestion Suggestion()
    {
        var prefs = Kernel.Prefs;
        var total = GameController.c?.bestTotalStars ?? 0;
        var balance = Store?.GetDiamonds() ?? 0;
        return new ResultSuggestion(CatalogSongs, currentSong?.path ?? "", total, balance,
            id => prefs.HasKey(PrefKeys.BestScore(id)), id => prefs.GetInt(PrefKeys.BestStars(id), 0));
    }

    void SuggestNextSong()
    {
        nextSong = Suggestion().Suggest(RemoteCfg.Suggest_ResultScene_Queue, recommendedSongs);
        unlockSongShown = nextSong is not null;
        if (nextSong is not { } song)
        {
            return;
        }
        unlockSongName = song.name ?? "";
        var locked = song.enumType == SONGTYPE.LOCK;
        priceGroupShown = locked;
        unlockSongPlayShown = !locked;
        unlockSongPrice = locked ? song.diamonds == 0 ? "FREE" : song.diamonds.ToString(CultureInfo.InvariantCulture) : "";
        unlockSongDesc = locked ? "" : L("SONG_NEED_IMPROVE");
        var screen = Input.ScreenSize;
        if (screen.X > 0 && screen.Y / screen.X <= 1.6f)
        {
            songNameShown = false;
        }
        var played = Kernel.Prefs.HasKey(PrefKeys.BestScore(song.path!));
        var label = song.label ?? "";
        recommendedShown = !(label.Length == 0 && (played || song.enumType != SONGTYPE.OPEN));
        recommendedText = label.Length > 0 ? label : L("RECOMMENDED");
        ribbonShown = !string.IsNullOrEmpty(song.ribbon);
        ribbonText = song.ribbon ?? "";
        diskTheme = Store?.GetSelectedTheme(song.path!) ?? song.theme;
    }

    IEnumerator StarAnimation()
    {
        for (var i = 0; i < 3; i++)
        {
            starShown[i] = false;
        }
        congratPlays = 0;
        yield return new WaitForSeconds(StarDelay);
        for (var i = 0; i < stars; i++)
        {
            congratPlays++;
            starShown[i] = true;
            yield return new WaitForSeconds(StarStep);
            SoundManager.instance?.PlayStar();
            shakeLeft = ShakeSeconds;
        }
        if (Store is { } store && store.GetUnlockStarSongs(false).Count > 0)
        {
            yield return new WaitForSeconds(StarStep);
            OpenUnlockNew();
        }
    }

    /// <summary>The new-song popup over the screen.</summary>
    public UnlockNewSong OpenUnlockNew()
    {
        var go = GameObject.Scene.CreateObject("UnlockNew", Transform);
        var popup = go.AddComponent<UnlockNewSong>();
        popup.result = this;
        return popup;
    }

    protected internal override void Update()
    {
        var dt = Time.DeltaTime;
        if (scoreUpdate < score)
        {
            scoreUpdate = MathF.Min(score, scoreUpdate + dt * score);
            scoreText = Util.KiloFormat((int)MathF.Round(scoreUpdate, MidpointRounding.ToEven));
        }
        else
        {
            scoreText = Util.KiloFormat(score);
        }
        if (diamondUpdate < diamonds)
        {
            diamondUpdate = MathF.Min(diamonds, diamondUpdate + dt * diamonds);
            diamondText = "+" + ((int)MathF.Round(diamondUpdate, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            diamondText = "+" + diamonds.ToString(CultureInfo.InvariantCulture);
        }
        if (shakeLeft > 0f)
        {
            shakeLeft -= dt;
            var r = Kernel.Random;
            shake = shakeLeft > 0f ? new Vector2(r.Range(-ShakeOffset, ShakeOffset), r.Range(-ShakeOffset, ShakeOffset)) : Vector2.Zero;
        }
    }

    /// <summary>Counting up has finished (share waits for it).</summary>
    public bool CountedUp => scoreUpdate >= score && diamondUpdate >= diamonds;

    public void Replay()
    {
        retry++;
        SoundManager.instance?.PlayGameButton();
        GameObject.SetActive(false);
        foreach (var tile in Spawner.s?.blockList ?? [])
        {
            tile.GameObject.SetActive(true);
        }
        GameController.c?.GamePrepare();
    }

    public void Back()
    {
        SoundManager.instance?.PlayGameButton();
        services.Navigation.GoHome();
    }

    /// <summary>The next button: the first open song never played, else the last open one.</summary>
    public void NextButton_Click()
    {
        SoundManager.instance?.PlayGameButton();
        if (Suggestion().NextOpenSong() is { path: { } id })
        {
            services.Navigation.GoToGamePlay(id);
        }
    }

    /// <summary>The suggestion's button: buys a locked song with diamonds, then plays it.</summary>
    public void NextSong_Click()
    {
        if (nextSong is not { path: { } id } song)
        {
            return;
        }
        if (song.enumType != SONGTYPE.LOCK)
        {
            SoundManager.instance?.PlayGameButton();
            services.Navigation.GoToGamePlay(id);
            return;
        }
        var store = Store;
        var balance = store?.GetDiamonds() ?? 0;
        if (store is null || balance < song.diamonds)
        {
            services.Navigation.ShowMessage(L("NOT_ENOUGH_DIAMONDS").Replace("{0}", song.diamonds.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal), 0, true);
            return;
        }
        if (song.diamonds > 0)
        {
            TopBar.UpdateDiamond(-song.diamonds, Income_Type.NONE);
        }
        store.SetOpenSong(id, true);
        unlockSongPlayShown = true;
        priceGroupShown = false;
        unlockSongDesc = L("SONG_UNLOCKED");
        services.Navigation.GoToGamePlay(id);
    }

    /// <summary>A picture of the screen and the share text, once the count-up is over.</summary>
    public void Share()
    {
        if (!CountedUp || !effect)
        {
            return;
        }
        if (services.Share is not { } target)
        {
            services.Navigation.ShowMessage("Error: " + L("SHARE_UNAVAILABLE"), 0, true);
            return;
        }
        effect = false;
        SoundManager.instance?.PlayGameButton();
        target.CapturePicture(ShareFileName(currentSong?.name, now()), Shared, Failed);

        void Shared(string path)
        {
            effect = true;
            try
            {
                target.SetClipboardText(ShareText(services.AppName, services.AppUrl));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Failed(e.Message);
                return;
            }
            services.Navigation.ShowMessage(L("SHARE_SAVED").Replace("{0}", path, StringComparison.Ordinal), 0, true);
        }

        void Failed(string error)
        {
            effect = true;
            services.Navigation.ShowMessage("Error: " + error, 0, true);
        }
    }

    public static string ShareText(string appName, string appUrl) =>
        "What an awesome trending music game! \nVery funny, exicting, and challenge!\nCheck it Out! 👉" + appName + "👈 \n#"
        + appName.Replace(" ", "", StringComparison.Ordinal) + " \n" + appUrl;

    /// <summary>"Ballad-Song-Name-2026-12-24-0530.png": letters and digits of the song, the local date and time.</summary>
    public static string ShareFileName(string? song, DateTime at)
    {
        var chars = (song ?? "").Select(ch => char.IsLetterOrDigit(ch) ? ch : '-').ToArray();
        var name = string.Join('-', new string(chars).Split('-', StringSplitOptions.RemoveEmptyEntries));
        if (name.Length > 60)
        {
            name = name[..60];
        }
        var date = at.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
        return name.Length == 0 ? $"Ballad-{date}.png" : $"Ballad-{name}-{date}.png";
    }
}
