using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Locale;

namespace Ballad.UI;

/// <summary>The new-challenge window: how many more songs open the challenge.</summary>
public sealed class Challenge : Component
{
    public static Challenge? instance => Kernel.Ambient?.Instances.Get<Challenge>();

    public Func<string, string> localize = LocalizationManager.Localize;
    public string description = "";

    protected override void Awake()
    {
        Kernel.Instances.Claim(this);
    }

    protected override void Start() =>
        description = localize("NEW_CHALLENGE_DESC").Replace("{0}", RemoteCfg.Of(Kernel).Unlock_NewChallenge.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    protected override void OnDestroy()
    {
        Kernel.Instances.Release(this);
    }
}
