/*
 * Puts a fault proxy between the game and the account server and checks how a sign-in ends when it
 * cannot finish. Each row of Cases names a fault, which picks the proxy's rule, and the text key
 * the player must see. The theory starts the sign-in, steps the game until it gives up, then looks
 * at the account, the log and the token file. Deny acts as the player in the browser for the one
 * fault that comes from the page.
 */
using Ballad.Engine;
using Ballad.Social;
using Ballad.Tests.Server;
using Ballad.Tests.Server.Accounts;

namespace Ballad.Tests.Social;

/// <summary>
/// A sign-in that cannot finish tells the player why in his language, hides the overlay and
/// leaves the game signed out: refused on the page, the server unreachable, an answer that is
/// not ours or never ends.
/// </summary>
public class SignInFailureTests
{
    /// <summary>
    /// The names are matched as plain text by the proxy's rule and by the refusal branch. A name
    /// neither knows gets Fault.None, so the sign-in would wait for a player who never comes.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "refused on the page", "SIGN_IN_DENIED" },
        { "server unreachable", "SIGN_IN_UNREACHABLE" },
        { "empty answer", "SIGN_IN_BAD_ANSWER" },
        { "endless answer", "SIGN_IN_BAD_ANSWER" },
        { "server gone while polling", "SIGN_IN_UNREACHABLE" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task TheSignInFailsWithItsMessage(string fault, string messageKey)
    {
        await using var server = await AccountServer.StartAsync();
        using var proxy = new FaultProxy(server.BaseUri) { KeepHost = true };
        // The first arm fails whatever path is asked; the others hit one endpoint, so the polling
        // case still gets its code before the connection is reset.
        proxy.Rule = r => (fault, r.Path) switch
        {
            ("server unreachable", _) => new Fault { Status = 503 },
            ("empty answer", "/connect/device") => new Fault { Status = 200 },
            ("endless answer", "/connect/device") => new Fault { Endless = true },
            ("server gone while polling", "/connect/token") => new Fault { Reset = true, CutAfter = 0 },
            _ => Fault.None,
        };
        using var device = new Device(proxy.BaseUrl);
        var root = device.Start();
        Assert.True(device.StepUntil(() => root.Cloud.IsReady));
        using var log = Log.Capture();
        root.Account.SocialLogin();
        // The flag must be up before the next step, or the wait for it to fall would pass at once.
        Assert.True(root.Account.SigningIn);
        if (fault == "refused on the page")
        {
            Assert.True(device.StepUntil(() => root.Account.PendingCode is not null));
            Assert.True(device.Pages.Urls.TryDequeue(out var page));
            device.StepWhile(Deny(page));
        }
        Assert.True(device.StepUntil(() => !root.Account.SigningIn, 60), fault);
        Assert.Null(root.Account.user);
        Assert.Null(root.Account.PendingCode);
        Assert.Contains("message: " + root.Texts.GetLocalizedValue(messageKey), log.Entries.Select(e => e.Message));
        Assert.False(File.Exists(Path.Combine(device.DataFolder, TokenFile.FileName)));
    }

    /// <summary>
    /// Registers first because the server is new and has no account to sign in with; the refusal
    /// itself is the consent form's answer.
    /// </summary>
    static async Task<int> Deny(string page)
    {
        using var browser = new SignInBrowser();
        await browser.OpenAsync(page);
        await browser.SubmitAsync("register", ("name", "Eve"), ("email", "eve@example.com"), ("password", "correct horse battery"));
        await browser.SubmitAsync("consent", ("decision", "deny"));
        Assert.Contains("Sign-in refused", browser.LastPage);
        return 0;
    }

    [Fact]
    public void WithoutAnAccountServerSignInIsNotOfferedAndSaysSo()
    {
        var root = GameRoot.Start(HostServices.Headless(), new StartOptions { LoadingScreen = false });
        try
        {
            // Two steps are enough for the cloud to settle on FAILED when the options name no
            // server.
            root.Kernel.Step(1f / 30f);
            root.Kernel.Step(1f / 30f);
            Assert.Equal(CloudStatus.FAILED, root.Cloud.status);
            Assert.False(root.Achievements.SignInAvailable);
            using var log = Log.Capture();
            root.Account.SocialLogin();
            Assert.False(root.Account.SigningIn);
            Assert.Contains("message: " + root.Texts.GetLocalizedValue("SIGN_IN_UNAVAILABLE"), log.Entries.Select(e => e.Message));
        }
        finally
        {
            root.Dispose();
        }
    }
}
