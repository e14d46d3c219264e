using System.ComponentModel.DataAnnotations;

namespace Ballad.Server.Accounts;

/// <summary>
/// How the accounts behave; checked when the server starts. The sign-in pages' limit counts per
/// client address and per server copy.
/// </summary>
public sealed class AccountOptions
{
    public const string GameClientId = "ballad-game";

    /// <summary>Code entries, sign-ins and account creations one address may post per minute.</summary>
    [Range(1, 100_000)]
    public int SignInPermitsPerMinute { get; set; } = 20;

    /// <summary>Wrong passwords before an account is locked for <see cref="LockoutMinutes"/>.</summary>
    [Range(1, 100)]
    public int MaxFailedPasswords { get; set; } = 5;

    [Range(1, 1440)]
    public int LockoutMinutes { get; set; } = 5;

    [Range(1, 1440)]
    public int AccessTokenMinutes { get; set; } = 60;

    [Range(1, 365)]
    public int RefreshTokenDays { get; set; } = 30;

    [Range(1, 60)]
    public int UserCodeMinutes { get; set; } = 10;
}
