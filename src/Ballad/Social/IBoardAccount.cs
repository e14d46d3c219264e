namespace Ballad.Social;

/// <summary>The player's account as the boards see it: who is signed in, their access token, the way to sign in.</summary>
public interface IBoardAccount
{
    bool SignedIn { get; }

    /// <summary>The signed-in player's id on the server; null when signed out.</summary>
    string? PlayerId { get; }

    Task<string?> AccessTokenAsync(CancellationToken cancel);

    /// <summary>Starts signing in (the login buttons).</summary>
    void SignIn();

    /// <summary>Raised on the main thread when the player signs in or out.</summary>
    event Action? Changed;
}

/// <summary>No account on this game: always signed out.</summary>
public sealed class NoAccount : IBoardAccount
{
    public bool SignedIn => false;
    public string? PlayerId => null;

    public Task<string?> AccessTokenAsync(CancellationToken cancel) => Task.FromResult<string?>(null);

    public void SignIn()
    {
    }

    public event Action? Changed
    {
        add { }
        remove { }
    }
}
