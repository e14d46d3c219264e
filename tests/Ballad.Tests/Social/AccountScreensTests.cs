using System.Text.Json.Nodes;
using Ballad.Tests.Server.Accounts;
using Ballad.Tests.UI;
using Ballad.UI;
using Ballad.UI.Home;
using Ballad.UI.Widgets;

namespace Ballad.Tests.Social;

/// <summary>
/// The account on the home screen, pressed by name, against the real server: sign in from the
/// settings (the overlay shows the code the page asks for), the name in the bar, a friend added
/// by his code and accepted on his side, appearing with his best total; sign out.
/// </summary>
public class AccountScreensTests
{
    static void OpenHome(Device device)
    {
        var kernel = device.Root!.Kernel;
        kernel.Scenes.LoadSceneNow(Util.HomeSceneName);
        kernel.Frames(5);
        if (ScreenManager.Of(kernel).Top is DailyGift)
        {
            kernel.Press("Close");
        }
        if (ScreenManager.Of(kernel).Top is UsageDataPopup)
        {
            kernel.Press("UsageDataNo");
        }
        Assert.True(device.StepUntil(() => device.Root.Cloud.IsReady && device.Root.Catalog.songList.Count > 0));
    }

    [Fact]
    public async Task SignInFromTheSettingsAddAFriendByCodeAndSignOut()
    {
        await using var server = await AccountServer.StartAsync();
        var url = server.BaseUri.GetLeftPart(UriPartial.Authority);

        // Bo plays on another computer (his side is played over HTTP); his best total is 900.
        using var bo = await (await DeviceGrant.NewPlayerAsync(server, "Bo")).WhoAmIAsync();
        Assert.Equal(System.Net.HttpStatusCode.OK, (await bo.UpdateAsync(new JsonObject
        {
            [$"Users/{bo.AuId}"] = new JsonObject { ["name"] = "Bo", ["fbId"] = bo.FbId, ["score"] = new JsonObject { ["Total"] = 900 } },
            [$"Links/{bo.FbId}"] = bo.AuId,
        })).Status);
        var boCode = bo.FbId;

        using var device = new Device(url);
        device.Start();
        OpenHome(device);
        var kernel = device.Root!.Kernel;
        kernel.Press("Tab_Settings");
        Assert.Equal(device.Root.Texts.GetLocalizedValue("SIGN_IN"), kernel.Control<Button>("Account").Text);
        kernel.ScrollTo("Account");
        kernel.Press("Account");
        // Busy while it waits for the code (a screenshot of it waits too), no more once the code shows.
        Assert.Equal(device.Account.PendingCode is null, Assert.IsType<SignInPopup>(ScreenManager.Of(kernel).Top).Busy);
        Assert.True(device.StepUntil(() => device.Account.PendingCode is not null));
        kernel.Frames(2);
        Assert.False(Assert.IsType<SignInPopup>(ScreenManager.Of(kernel).Top).Busy);
        Assert.Equal(device.Account.PendingCode!.UserCode, kernel.Control<Label>("SignInCode").Text);
        Assert.True(device.Pages.Urls.TryDequeue(out var page));
        device.StepWhile(Task.Run(async () =>
        {
            using var browser = new SignInBrowser();
            await browser.ConnectNewAccountAsync(page, "Ann", "ann@example.com");
            return 0;
        }));
        Assert.True(device.StepUntil(() => device.Account.user is not null && !device.Account.SigningIn));
        kernel.Frames(2);
        Assert.IsNotType<SignInPopup>(ScreenManager.Of(kernel).Top);
        Assert.Equal("Ann", kernel.Control<Label>("PlayerName").Text);
        Assert.StartsWith(device.Root.Texts.GetLocalizedValue("SIGN_OUT"), kernel.Control<Button>("Account").Text);

        // Ann adds Bo by his code; Bo accepts; Ann sees him with his best total.
        kernel.ScrollTo("Friends");
        kernel.Press("Friends");
        kernel.Press("FriendField");
        kernel.Input.TypeText(boCode.ToLowerInvariant());
        kernel.Frames(2);
        kernel.Press("AddFriend");
        Assert.True(device.StepUntil(() => device.Account.Edges.Any(e => e.FbId == boCode)));
        Assert.Equal(Ballad.Social.FriendState.InviteSent, device.Account.Edges.Single().State);
        var (accepted, _) = await bo.SendAsync(HttpMethod.Post, "/friends/accept", new JsonObject { ["code"] = device.Account.user!.fbId });
        Assert.Equal(System.Net.HttpStatusCode.OK, accepted);
        device.Account.RequestFriends();
        Assert.True(device.StepUntil(() => device.Account.friendList.Any(f => f.fbId == boCode && f.scores.ContainsKey("Total"))));
        kernel.Frames(2);
        Assert.Equal("★ 900", kernel.Control<Label>("Score").Text);
        Assert.Equal(900, device.Account.GetFriendList("Total")[0].scores["Total"]);

        kernel.Press("Close");
        kernel.ScrollTo("Account");
        kernel.Press("Account");
        kernel.Frames(2);
        Assert.Null(device.Account.user);
        Assert.Equal("", kernel.Control<Label>("PlayerName").Text);
        Assert.Equal(device.Root.Texts.GetLocalizedValue("SIGN_IN"), kernel.Control<Button>("Account").Text);
    }
}
