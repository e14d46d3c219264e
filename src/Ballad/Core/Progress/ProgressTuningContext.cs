using Ballad.Content;

using Ballad.Core.Tuning;

namespace Ballad.Core.Progress;

/// <summary>
/// What the tuning load asks of settings and progress, answered by the stores themselves. The
/// banner permission and the message popup belong to the ads layer and the screens.
/// </summary>
public sealed class ProgressTuningContext(SettingsStore settings, ProgressStore progress,
    Action<bool>? setAllowBanner = null, Action<string>? showMessage = null) : ITuningContext
{
    public bool IsAdmin => settings.isAdmin();
    public bool IsTutorial => settings.isTutorial;
    public bool EnableContentTool => settings.enableContentTool;

    public SONGTYPE GetSongType(string path, string? type) => progress.GetSongType(path, type);

    public int GetBestStars(string key) => progress.GetBestStars(key);

    public void SetAllowBanner(bool allow) => setAllowBanner?.Invoke(allow);

    public void ShowMessage(string text)
    {
        if (showMessage is null)
        {
            Engine.Log.Warning(text);
            return;
        }
        showMessage(text);
    }
}
