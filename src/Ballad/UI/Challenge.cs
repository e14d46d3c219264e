using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Locale;

namespace Ballad.UI;

/// <summary>The new-challenge window: how many more songs open the challenge.</summary>
public sealed class Challenge : Component
{
    public static Challenge? instance => Kernel.Ambient?.Instances.Get<Challenge>();

    /// <summary>The texts; its game's when none are handed in.</summary>
    public Func<string, string>? localize;
    public string description = "";

    protected override void Awake()
    {
        Kernel.Instances.Claim(this);
    }

    protected override void Start() =>
        description = (localize?.Invoke("NEW_CHALLENGE_DESC") ?? LocalizationManager.TextIn(Kernel, "NEW_CHALLENGE_DESC")).Replace("{0}", RemoteCfg.Of(Kernel).Unlock_NewChallenge.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    protected override void OnDestroy()
    {
        Kernel.Instances.Release(this);
    }
}
