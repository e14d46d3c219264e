using Ballad.Audio;
using Ballad.Chart;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Platform;
using Ballad.Services;

namespace Ballad.UI.Home;

/// <summary>The songs the player imported, as the home screen changes them.</summary>
public interface ILocalSongTable
{
    /// <summary>Adds the song first in the table and saves it; false when it is already there.</summary>
    bool AddSongLocal(Item song);

    void RemoveSongLocal(string key);

    /// <summary>Saves the table after a song's record changed (its tapped tempo).</summary>
    void UpdateSongLocal(Item song);
}

/// <summary>
/// What the home screen works with, made once by the composition root.
/// </summary>
public sealed class HomeServices
{
    public required AchievementBook Achievements { get; init; }
    public required ILocalSongTable LocalSongs { get; init; }
    public required AdsManager Ads { get; init; }
    /// <summary>The leaderboard popup's collaborators; without them the leaderboard buttons open nothing.</summary>
    public BoardServices? Boards { get; init; }

    /// <summary>The player account (sign-in, friends); null in a home made without one.</summary>
    public Social.CoreUser? Account { get; init; }

    /// <summary>Starts a run of the song (the scene change with its loading).</summary>
    public required Action<Item> Play { get; init; }

    /// <summary>A localized text by key.</summary>
    public Func<string, string> Text { get; init; } = key => key;

    public TimeProvider Clock { get; init; } = TimeProvider.System;
    public IUrlOpener Urls { get; init; } = new SystemUrlOpener();

    /// <summary>Analyses a song file being imported, off the frame's thread: its tempo (and whether it can be trusted), and its own chart written beside it.</summary>
    public Func<string, Task<ImportedSong>> Import { get; init; } = _ => Task.FromResult(new ImportedSong(SongTempo.Unknown, false));

    /// <summary>Where the home music is in a song, seconds, while it plays that song; null otherwise (the tap tempo's clock).</summary>
    public Func<string, double?> HeardAt { get; init; } = _ => null;

    /// <summary>The audio offset of the current sound output, and its calibration (none in a world without music).</summary>
    public AudioOffset? Offset { get; init; }
    public OffsetCalibrator? Calibrator { get; init; }

    /// <summary>The music volume moved: the song playing follows it at once.</summary>
    public Action ApplyMusicLevel { get; init; } = () => { };

    /// <summary>The window's full screen switch; null where there is no window.</summary>
    public Platform.IWindowMode? Window { get; init; }

    /// <summary>The difficulties a song's chart has on this machine (none: it plays on a beat grid).</summary>
    public Func<Item, IReadOnlyList<Difficulty>> Difficulties { get; init; } = _ => [];

    /// <summary>The difficulty chosen per song; null where the list offers no choice.</summary>
    public DifficultyChoice? DifficultyChoice { get; init; }

    /// <summary>The MP3 of a song on this machine (downloaded or packaged), for its preview; null to ask the content host.</summary>
    public Func<Item, string?> PreviewFile { get; init; } = _ => null;

    /// <summary>The music places of this computer, joined by "|".</summary>
    public Func<string> MusicRoots { get; init; } = () => MusicFolders.Roots(Environment.GetEnvironmentVariable);

    /// <summary>Closes the game (the exit popup's confirmation).</summary>
    public Action Quit { get; init; } = () => { };

    /// <summary>Picks an index below the count given (the daily gift's ball).</summary>
    public Func<int, int> Pick { get; init; } = n => Random.Shared.Next(n);

    /// <summary>Whether a file still exists (an imported song's MP3).</summary>
    public Func<string, bool> FileExists { get; init; } = File.Exists;

    public string StorePage { get; init; } = "";
    public string PrivacyPage { get; init; } = "";
    public string SupportMail { get; init; } = "";
    public string AppVersion { get; init; } = "1.0";

    /// <summary>Starts the game over from its first scene (after the developer reset).</summary>
    public Action Restart { get; init; } = () => { };

    /// <summary>The day's gift opened by itself once this process: coming back from a run does not open it again.</summary>
    public bool DailyGiftOffered { get; set; }

    /// <summary>Clicks counted in the credits' version strip since the game started.</summary>
    public int VersionClicks { get; set; }

    /// <summary>The song list's scroll, kept while the process runs so the list comes back where it was.</summary>
    public float SongListScroll { get; set; }

    /// <summary>The song search, its folded names kept while the catalog stays (a home opened again folds none).</summary>
    public SongSearch Search { get; } = new();

    /// <summary>The progress store (the game's <see cref="CoreData"/>'s): the rules here share it so that claims land whole.</summary>
    public required ProgressStore Progress { get; init; }

    /// <summary>The diamonds: every price and reward of the home goes through it.</summary>
    public Wallet Wallet => Progress.Wallet;
}
