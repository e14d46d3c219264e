using Ballad.Analytics.Delivery;
using Ballad.Platform;

namespace Ballad.Analytics;

/// <summary>
/// The player's answer about sending usage data, kept under "Analytics_Consent". Until they
/// agree nothing leaves the machine; the question is asked once (after the first run), and the
/// settings switch changes the answer later.
/// </summary>
/// <param name="hasServer">The game has a server to send to; without one there is nothing to ask.</param>
public sealed class AnalyticsConsent(IPreferenceStore prefs, Action<ConsentState> apply, bool hasServer = true)
{
    public const string PrefKey = "Analytics_Consent";

    public ConsentState State => prefs.GetInt(PrefKey, 0) switch
    {
        1 => ConsentState.Agreed,
        2 => ConsentState.Refused,
        _ => ConsentState.Undecided,
    };

    public bool Agreed => State == ConsentState.Agreed;

    /// <summary>The one-time question is still to be asked.</summary>
    public bool NeedsQuestion => hasServer && State == ConsentState.Undecided;

    public void Answer(bool agree)
    {
        prefs.SetInt(PrefKey, agree ? 1 : 2);
        apply(State);
    }
}
