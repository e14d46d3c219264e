/*
 * Lets code without a reference to the progress store reach it through static calls, which resolve
 * the current instance and throw when none exists. Starting the component loads the diamond
 * balance and subscribes the store to catalog loads; destroying the live instance ends that
 * subscription.
 */
using Ballad.Content;
using Ballad.Core.Tuning;
using Ballad.Engine;

namespace Ballad.Core.Progress;

/// <summary>
/// The process-wide progress component of the first scene. Holds no logic of its own: it makes
/// its <see cref="ProgressStore"/> the one everybody reaches through the static operations.
/// </summary>
public sealed class CoreData : PersistentSingleton<CoreData>
{
    public readonly ProgressStore progress;

    public CoreData(ProgressStore progress) => this.progress = progress;

    /// <summary>Cached diamond balance.</summary>
    public int diamonds => progress.diamonds;

    /// <summary>
    /// Until this runs the balance is the placeholder 15, not the player's; a repeated start does
    /// nothing because the store remembers it has started.
    /// </summary>
    protected override void Start() => progress.Start();

    protected override void OnDestroy()
    {
        // Only the live instance stops its store, so destroying a duplicate that shares the store
        // cannot cut off achievement refreshes. The test comes before the base call, so it does
        // not depend on what that does to the instance.
        if (instance == this)
        {
            progress.Stop();
        }
        base.OnDestroy();
    }

    static ProgressStore Current =>
        instance?.progress ?? throw new InvalidOperationException("CoreData has no instance yet");

    public int GetDiamonds() => progress.GetDiamonds();
    /// <summary>
    /// Gives no sign of a refusal: with a balance of 10, a change of -15 would make -5, so it is
    /// logged and the balance stays 10.
    /// </summary>
    public void IncreaseDiamonds(int change) => progress.IncreaseDiamonds(change);
    public void SetDiamonds(int amount) => progress.SetDiamonds(amount);

    public static Item? GetCurrentSong() => Current.GetCurrentSong();
    public static void SetCurrentSong(string id) => Current.SetCurrentSong(id);
    public static int GetBestScore(string id) => Current.GetBestScore(id);
    public static void SetBestScore(int score, string songid) => Current.SetBestScore(score, songid);
    public static int GetBestStars(string id) => Current.GetBestStars(id);
    /// <summary>
    /// Overwrites even a better result, unlike SetBestScore, so compare before calling.
    /// </summary>
    public static void SetBestStars(int stars, string id) => Current.SetBestStars(stars, id);
    public static int GetSongVersion(string id) => Current.GetSongVersion(id);
    public static void SetSongVersion(string id, int version) => Current.SetSongVersion(id, version);
    public static bool IsOpenBall(int id) => Current.IsOpenBall(id);
    /// <summary>
    /// Also selects the newly opened ball.
    /// </summary>
    public static void SetOpenBall(int id, bool achievement) => Current.SetOpenBall(id, achievement);
    public static int GetSelectedBall() => Current.GetSelectedBall();
    public static void SetSelectedBall(int id) => Current.SetSelectedBall(id);
    public static bool IsOpenTheme(int id) => Current.IsOpenTheme(id);
    public static void SetOpenTheme(int id, bool achievement) => Current.SetOpenTheme(id, achievement);
    public static int GetSelectedTheme(string songID) => Current.GetSelectedTheme(songID);
    public static SONGTYPE GetSongType(string id, string? def) => Current.GetSongType(id, def);
    public static void SetOpenSong(string id, bool achievement) => Current.SetOpenSong(id, achievement);
    /// <summary>
    /// Can write as well as read, since a stored 0 triggers a recount.
    /// </summary>
    public static int SongUnlockCount() => Current.SongUnlockCount();
    public static int GetGameLevel() => Current.GetGameLevel();
    public static void RecordSongStart(string id) => Current.RecordSongStart(id);
    public static List<Item> GetUnlockStarSongs(bool forceUpdate) => Current.GetUnlockStarSongs(forceUpdate);
    public static void UpdateAchievement() => Current.UpdateAchievement();
}
