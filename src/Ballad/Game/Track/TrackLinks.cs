using Ballad.Content;
using Ballad.Engine;

namespace Ballad.Game;

/// <summary>
/// What the track reads from the stores, screens and sounds around the game scene. The app wires
/// these to the progress store, settings, level panel, top bar, sound manager and texts when it
/// starts; tests and the simulator set them directly. The defaults are a fresh player on a
/// silent device.
/// </summary>
public static class TrackLinks
{
    /// <summary>The level panel's progress through the song, 0 before the first hit.</summary>
    public static Func<float> destinationProgress = DefaultProgress;

    /// <summary>Best-stars total over official songs (progress entry "Total").</summary>
    public static Func<int> bestStarsTotal = () => 0;

    /// <summary>The content-tool mode of the settings.</summary>
    public static Func<bool> enableContentTool = () => false;

    /// <summary>The progress store's current song.</summary>
    public static Func<Item?> currentSong = () => null;

    /// <summary>The theme chosen for a song (1 to 7).</summary>
    public static Func<Item?, int> themeOf = s => s?.theme ?? 1;

    /// <summary>Stored best score of a song by its path.</summary>
    public static Func<string, int> bestScore = _ => 0;

    /// <summary>Localized text of a key.</summary>
    public static Func<string, string> localize = key => key;

    /// <summary>The top bar's diamond gain (income kind NONE).</summary>
    public static Action<int> addDiamonds = _ => { };

    public static Action playDiamond = () => { };
    public static Action playCheckPoint = () => { };

    /// <summary>The flash tint's fade-in after a landing, by perfect count.</summary>
    public static Action<int> fadeInFlash = _ => { };

    /// <summary>The background manager's skin change: index, seconds (0 = at once).</summary>
    public static Action<int, float> changeSkin = (_, _) => { };

    /// <summary>The background manager's crowd effect, started with the song.</summary>
    public static Action startCrowdEffect = () => { };

    /// <summary>The level panel's progress-bar fill, 0..1 (theme 7's streak waits for half).</summary>
    public static Func<float> progressFill = () => destinationProgress();

    public static void Reset()
    {
        destinationProgress = DefaultProgress;
        bestStarsTotal = () => 0;
        enableContentTool = () => false;
        currentSong = () => null;
        themeOf = s => s?.theme ?? 1;
        bestScore = _ => 0;
        localize = key => key;
        addDiamonds = _ => { };
        playDiamond = () => { };
        playCheckPoint = () => { };
        fadeInFlash = _ => { };
        changeSkin = (_, _) => { };
        startCrowdEffect = () => { };
        progressFill = () => destinationProgress();
    }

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
    public static float Difficulty() => PlaySettings.difficultyCurve.Evaluate(destinationProgress());
}
