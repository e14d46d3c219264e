using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Platform;

namespace Ballad.UI.Home;

/// <summary>
/// When the two rating prompts come up and what their answers store. The old prompt asks at
/// most twice (a good score, then a great one); the new one each time two more songs reach three
/// stars, at most five times; a rating or a refusal ends both for good.
/// </summary>
public sealed class RatePrompts(IPreferenceStore prefs, IProgressCatalog catalog, TuningValues tuning)
{
    public const string RateLater = "RateLater";
    public const string RateShowCount = "RateShowCount";
    public const string RateSongCount = "RateSongCount";
    public const string PlayCount = "PlayCount";
    public const int Never = 99;

    /// <summary>Whether the old prompt ("RateUs") should open now.</summary>
    public bool OldPromptDue()
    {
        var r = prefs.GetInt(RateLater, 0);
        if (r is not (0 or 1) || prefs.GetInt(PlayCount, 0) < tuning.RateAtPlayCount)
        {
            return false;
        }
        var bar = r == 0 ? tuning.RateAtScore : tuning.RateAtScore2;
        return catalog.SongList.Values.Any(s => s.enumType == SONGTYPE.OPEN && prefs.GetInt(PrefKeys.BestScore(s.path ?? ""), 0) > bar);
    }

    /// <summary>Whether the new prompt ("RateUsNew") should open now; counts the showing when it should.</summary>
    public bool NewPromptDue()
    {
        if (prefs.GetInt(RateShowCount, 0) > 4)
        {
            return false;
        }
        var wanted = prefs.GetInt(RateSongCount, 0) + 2;
        var count = 0;
        foreach (var song in catalog.SongList.Values)
        {
            if (song.enumType != SONGTYPE.OPEN || prefs.GetInt(PrefKeys.BestStars(song.path ?? ""), 0) < 3)
            {
                continue;
            }
            if (++count >= wanted)
            {
                prefs.SetInt(RateShowCount, prefs.GetInt(RateShowCount, 0) + 1);
                prefs.SetInt(RateSongCount, count);
                return true;
            }
        }
        return false;
    }

    /// <summary>Old prompt, "later".</summary>
    public void Later() => prefs.SetInt(RateLater, prefs.GetInt(RateLater, 0) + 1);

    /// <summary>Old prompt, "never"; also what rating does.</summary>
    public void NeverAgain() => prefs.SetInt(RateLater, Never);

    /// <summary>The feedback mail for a rating below five stars, or null without a support address.</summary>
    public static string? FeedbackMail(string? supportAddress, string product, string deviceModel, string version)
    {
        if (string.IsNullOrWhiteSpace(supportAddress))
        {
            return null;
        }
        static string Escape(string text) => Uri.EscapeDataString(text).Replace("+", "%20", StringComparison.Ordinal);
        return "mailto:" + supportAddress.Trim() + "?subject=" + Escape("Review " + product)
            + "&body=" + Escape("\n\n\n" + deviceModel + "-V" + version);
    }

    /// <summary>The new prompt's rate button: never shown again, whatever the stars.</summary>
    public void NewPromptAnswered() => prefs.SetInt(RateShowCount, Never);
}
