using Ballad.Core.Progress;
using Ballad.Platform;

namespace Ballad.Social;

/// <summary>What the player account works with, handed in by the composition root.</summary>
public sealed class CoreUserServices
{
    public required CloudServices Cloud { get; init; }
    public required ProgressStore Progress { get; init; }
    public required AchievementBook Achievements { get; init; }

    /// <summary>A localized text by key.</summary>
    public Func<string, string> Text { get; init; } = key => key;

    /// <summary>Shows a message to the player (the message popup).</summary>
    public Action<string> ShowMessage { get; init; } = _ => { };

    /// <summary>Opens the sign-in page in the system browser.</summary>
    public IUrlOpener Urls { get; init; } = new SystemUrlOpener();

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The chosen language id, stored with the backup.</summary>
    public Func<string> Language { get; init; } = () => "";

    public string AppVersion { get; init; } = "1.0";

    /// <summary>The first-sign-in reward (the tuning's Diamond_LOGIN_1ST).</summary>
    public Func<int> LoginReward { get; init; } = () => 20;
}
