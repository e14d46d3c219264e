/*
 * Plays through two launches on one SQLite file to prove that progress and settings reach disk and
 * are read back. Launch builds new stores and fakes each time, so only the file, the catalog and
 * the clock carry over. The first launch makes its changes and closes the file; the second opens
 * it three days later and checks each value.
 */
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Platform;

namespace Ballad.Tests.Core.Progress;

/// <summary>What one launch writes, the next launch reads, over the real store file.</summary>
public sealed class RestartTests : IDisposable
{
    /// <summary>
    /// A fresh folder per test keeps a file left by another run from supplying the values.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("ballad-progress-").FullName;
    readonly FakeCatalog catalog = new();
    readonly FakeClock clock = new(new DateTimeOffset(2026, 5, 1, 8, 0, 0, TimeSpan.Zero));

    public RestartTests() => RemoteCfg.ResetToDefaults();

    public void Dispose()
    {
        RemoteCfg.ResetToDefaults();
        Directory.Delete(folder, recursive: true);
    }

    (ProgressStore, SettingsStore, StoredReminders) Launch(IPreferenceStore prefs)
    {
        var analytics = new RecordingAnalytics();
        var progress = new ProgressStore(prefs, catalog, new RecordingAchievements(), analytics);
        var reminders = new StoredReminders(prefs, clock);
        var settings = new SettingsStore(prefs, progress, analytics, reminders, new FakeTexts(),
            new RecordingServices(), new RecordingServices(), clock);
        // Settings awake first, then progress loads its balance, then settings start, the order
        // used for both launches.
        settings.Awake();
        progress.Start();
        settings.Start();
        return (progress, settings, reminders);
    }

    [Fact]
    public void ProgressAndSettingsSurviveARestart()
    {
        catalog.Add("a.mp3", SONGTYPE.LOCK);
        var path = Path.Combine(folder, SqlitePreferenceStore.FileName);
        var claimed = clock.GetLocalNow().AddMinutes(-3);
        // The block closes the first store before the same file is opened again.
        using (var first = new SqlitePreferenceStore(path))
        {
            var (progress, settings, _) = Launch(first);
            settings.GameLoaded(isFirstGame: true);
            progress.IncreaseDiamonds(-5);
            progress.SetOpenBall(3, achievement: false);
            progress.SetOpenTheme(2, achievement: false);
            progress.SetOpenSong("a.mp3", achievement: false);
            progress.SetBestScore(640, "a.mp3");
            progress.SetBestStars(2, "a.mp3");
            settings.SetMusicOff();
            settings.SetDailyGift(1, claimed);
        }

        clock.UtcNow += TimeSpan.FromDays(3);
        // Opening the song also changed the shared catalog item. Locking it again imitates a newly
        // loaded catalog, so the open state below can come only from the file.
        catalog.SongList["a.mp3"].enumType = SONGTYPE.LOCK;
        using var second = new SqlitePreferenceStore(path);
        var (again, settingsAgain, reminders) = Launch(second);

        // Only the explicit 5 is missing: opening the ball, theme and song takes no diamonds by
        // itself.
        Assert.Equal(RemoteCfg.Diamond_Init - 5, again.GetDiamonds());
        Assert.Equal((true, 3, true), (again.IsOpenBall(3), again.GetSelectedBall(), again.IsOpenTheme(2)));
        Assert.Equal(SONGTYPE.OPEN, again.GetSongType("a.mp3", "LOCK"));
        Assert.Equal((640, 2), (again.GetBestScore("a.mp3"), again.GetBestStars("a.mp3")));
        Assert.False(settingsAgain.MusicIsOn());
        Assert.False(settingsAgain.IntroIsOn());
        Assert.Equal(1, settingsAgain.GetDailyGiftNumber());
        Assert.Equal(claimed, DateText.Parse(settingsAgain.GetDailyGiftDate(), default));
        // Three days on, the first two reminders fell due while the game was closed.
        Assert.Equal([1, 2], reminders.Pending.Select(r => r.id));
    }
}
