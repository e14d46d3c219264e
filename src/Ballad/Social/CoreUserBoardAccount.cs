namespace Ballad.Social;

/// <summary>The signed-in player of <see cref="CoreUser"/> as the boards see them, with the session's access token.</summary>
public sealed class CoreUserBoardAccount(CoreUser account, AccountSession? session) : IBoardAccount
{
    public bool SignedIn => account.user is { auId.Length: > 0 };

    public string? PlayerId => account.user?.auId;

    public Task<string?> AccessTokenAsync(CancellationToken cancel) =>
        SignedIn && session is not null ? session.AccessTokenAsync(cancel) : Task.FromResult<string?>(null);

    public void SignIn() => account.SocialLogin();

    public event Action? Changed
    {
        add => account.Changed += value;
        remove => account.Changed -= value;
    }
}
