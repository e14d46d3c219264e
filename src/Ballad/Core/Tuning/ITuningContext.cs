using Ballad.Content;

using Ballad.Core.Progress;

namespace Ballad.Core.Tuning;

/// <summary>
/// What ending the tuning load needs from settings, progress, ads and the popup. The host wires
/// it to Configuration, CoreData, the ads manager and the message popup.
/// </summary>
public interface ITuningContext
{
    /// <summary>Developer mode: the debug flag or a stored "IsAdmin" of 1.</summary>
    bool IsAdmin { get; }

    /// <summary>The player is still in the tutorial run.</summary>
    bool IsTutorial { get; }

    /// <summary>Songs come from the content tool instead of the tuned list.</summary>
    bool EnableContentTool { get; }

    SONGTYPE GetSongType(string path, string? type);

    int GetBestStars(string key);

    /// <summary>The ads manager's banner permission.</summary>
    void SetAllowBanner(bool allow);

    void ShowMessage(string text);
}

/// <summary>The song catalog as the tuning load sees it: its list and its other ways to fill it.</summary>
public interface ISongCatalogLoader
{
    OrderedDictionary<string, Item> songList { get; set; }

    /// <summary>Fills <see cref="songList"/> from the packaged catalog file.</summary>
    void LoadSongConfig();

    /// <summary>Clears <see cref="songList"/> and fills it later through the content tool.</summary>
    void LoadSongWithContentTool();

    /// <summary>Raises onSongListLoaded.</summary>
    void TriggerEvent();
}

