using Ballad.Tests.Analytics;
using Ballad.Tests.Desktop;
using Ballad.Tests.Platform;

namespace Ballad.Tests.Server.Accounts;

/// <summary>The sign-in page the game opens, in a real browser (headless Debian chromium); the screenshot is kept.</summary>
public sealed class SignInPageShotTests
{
    [ChromiumFact]
    public async Task TheSignInPageShowsTheCodeAndBothFormsInChromium()
    {
        await using var server = await ServerFixture.StartAsync();
        using var http = new HttpClient();
        var grant = await DeviceGrant.StartAsync(http, server);
        using var temp = new TempFolder();
        var shot = Path.Combine(Artifacts.ScreenshotFolder, "sign-in-page.png");
        await ChromiumFactAttribute.Screenshot((string)grant["verification_uri_complete"]!, shot, 900, 800, 4000, temp.File("profile"));
        var png = PngImage.Load(shot);
        Assert.Equal(900, png.Width);
        bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b) => Math.Abs(p.R - r) < 14 && Math.Abs(p.G - g) < 14 && Math.Abs(p.B - b) < 14;
        // The code in its colour, the two form cards, and the buttons.
        Assert.True(png.Count(0, 0, png.Width, png.Height, p => Near(p, 0x00, 0xf8, 0xfe)) > 300, "no code drawn in " + shot);
        Assert.True(png.Count(0, 0, png.Width, png.Height, p => Near(p, 0x3b, 0x2b, 0x7a)) > 20_000, "no form cards in " + shot);
        Assert.True(png.Count(0, 0, png.Width, png.Height, p => Near(p, 0x00, 0xc8, 0xd0)) > 1_000, "no buttons in " + shot);
    }
}
