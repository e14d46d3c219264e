using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;

using Ballad.Game;

namespace Ballad.Game.Track;

/// <summary>
/// What the track reads from the stores, screens and sounds around the game scene. The stores
/// are read from the progress and settings components when they exist (a fresh player
/// otherwise); the screens, sounds and texts are wired by the app when those land. Tests and the
/// simulator set any of them directly.
/// </summary>
public static class TrackLinks
{
    /// <summary>The level panel's progress through the song, 0 before the first hit.</summary>
    public static Func<float> destinationProgress = DefaultProgress;

    /// <summary>Best-stars total over official songs (progress entry "Total").</summary>
    public static Func<int> bestStarsTotal = BestStarsTotal;

    /// <summary>The content-tool mode of the settings.</summary>
    public static Func<bool> enableContentTool = ContentTool;

    /// <summary>The progress store's current song.</summary>
    public static Func<Item?> currentSong = CurrentSong;

    /// <summary>The theme chosen for a song (1 to 7).</summary>
    public static Func<Item?, int> themeOf = ThemeOf;

    /// <summary>Stored best score of a song by its path.</summary>
    public static Func<string, int> bestScore = BestScore;

    /// <summary>The top bar's diamond gain (income kind NONE).</summary>
    public static Action<int> addDiamonds = _ => { };

    public static Action playDiamond = () => { };
    public static Action playCheckPoint = () => { };

    /// <summary>The flash tint's fade-in after a landing, by perfect count.</summary>
    public static Action<int> fadeInFlash = _ => { };




    /// <summary>The level panel's progress-bar fill, 0..1 (theme 7's streak waits for half).</summary>
    public static Func<float> progressFill = () => destinationProgress();

    public static void Reset()
    {
        destinationProgress = DefaultProgress;
        bestStarsTotal = BestStarsTotal;
        enableContentTool = ContentTool;
        currentSong = CurrentSong;
        themeOf = ThemeOf;
        bestScore = BestScore;
        addDiamonds = _ => { };
        playDiamond = () => { };
        playCheckPoint = () => { };
        fadeInFlash = _ => { };
        progressFill = () => destinationProgress();
    }

    static int BestStarsTotal() => CoreData.instance is null ? 0 : CoreData.GetBestStars(PrefKeys.Total);

    static bool ContentTool() => Configuration.instance?.enableContentTool ?? false;

    static Item? CurrentSong() => CoreData.instance is null ? null : CoreData.GetCurrentSong();

    static int ThemeOf(Item? song) =>
        CoreData.instance is not null && song?.path is { } path ? CoreData.GetSelectedTheme(path) : song?.theme ?? 1;

    static int BestScore(string path) => CoreData.instance is null ? 0 : CoreData.GetBestScore(path);

    /// <summary>The stage blend curve: the settings' one, or the scene's identity.</summary>
    public static AnimationCurve DifficultyCurve => Configuration.instance?.difficultyCurve ?? PlaySettings.difficultyCurve;

    /// <summary>Tiles hit so far over (notes - 2), as the level panel computes it.</summary>
    public static float DefaultProgress() => Progress(Ball.b?.hitCount ?? 0, Ballad.Chart.NotesManager.instance?.noteCount ?? 0);

    public static float Progress(int hits, int noteCount)
    {
        if (hits <= 0 || noteCount <= 2)
        {
            return 0f;
        }
        return Mathf.Clamp01(hits / (float)(noteCount - 2));
    }

    /// <summary>The blend factor d of the stage pairs right now.</summary>
    public static float Difficulty() => DifficultyCurve.Evaluate(destinationProgress());
}
