/*
 * Checks the way a cover picture takes from a web address to a sprite: the centred square cut, the
 * PNG codec and the loader with its cache on disk. Download callbacks are posted to the Kernel's
 * main thread, so a sprite only arrives while the test steps the kernel.
 */
using Ballad.Content;
using Ballad.Content.Service;
using Ballad.Engine;
using Ballad.Platform;
using Ballad.Tests.Platform;

namespace Ballad.Tests.Content;

public class SpriteLoaderTests
{
    /// <summary>
    /// Four bytes per pixel: column, row, a wrapping multiple of the index, and an alpha between 56
    /// and 255. In a picture 30 wide, pixel 31 is (1, 1, 217, 224). Swapped channels or shifted
    /// rows therefore show up in a comparison.
    /// </summary>
    static Picture Gradient(int w, int h) =>
        new(w, h, [.. Enumerable.Range(0, w * h).SelectMany(i => new[] { (byte)(i % w), (byte)(i / w), (byte)(i * 7), (byte)(255 - i % 200) })]);

    /// <summary>
    /// The longer side loses half its surplus at the start, rounded down: 201 by 100 has 101 to
    /// spare and starts at 50.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 50, 0, 100)]
    [InlineData(100, 300, 0, 100, 100)]
    [InlineData(64, 64, 0, 0, 64)]
    [InlineData(201, 100, 50, 0, 100)]
    public void TheSpriteIsTheLargestCentredSquare(int w, int h, int x, int y, int side)
    {
        var sprite = Sprite.SquareOf(new Picture(w, h, new byte[w * h * 4]));
        Assert.Equal((x, y, side), (sprite.X, sprite.Y, sprite.Side));
        Assert.Equal((0.5f, 0.5f), sprite.Pivot);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 5)]
    [InlineData(64, 48)]
    public void PngRoundTripKeepsEveryPixel(int w, int h)
    {
        var codec = new PngCodec();
        var picture = Gradient(w, h);
        var back = codec.Decode(codec.EncodePng(picture));
        Assert.NotNull(back);
        Assert.Equal((w, h), (back.Width, back.Height));
        Assert.Equal(picture.Rgba, back.Rgba);
        Assert.Null(codec.Decode([1, 2, 3]));
        // Forty bytes hold the PNG signature and header but end before the pixel data is complete;
        // such a file must decode to null rather than throw.
        Assert.Null(codec.Decode([.. codec.EncodePng(picture).Take(40)]));
    }

    /// <summary>Real time, not a frame count: a loaded machine may take a while to read a file.</summary>
    static void StepUntil(Kernel kernel, Func<bool> done)
    {
        var end = DateTime.UtcNow.AddSeconds(60);
        while (!done() && DateTime.UtcNow < end)
        {
            kernel.Step(0.016f);
            // The pause gives the download's own threads time to run. On a timeout the loop just
            // ends, and the caller's assertion reports the failure.
            Thread.Sleep(1);
        }
    }

    [Fact]
    public async Task APictureIsDownloadedOnceThenServedFromItsPngCache()
    {
        using var temp = new TempFolder();
        await using var server = await Ballad.Tests.Server.ServerFixture.StartAsync();
        var source = Path.Combine(server.SongsFolder, "cover.png");
        var url = server.Url("/Songs/cover.png");
        File.WriteAllBytes(source, new PngCodec().EncodePng(Gradient(30, 20)));
        var kernel = new Kernel(new InMemoryPreferenceStore());
        var files = new ContentFiles(temp.File("data"));
        Directory.CreateDirectory(files.Folder);
        var utilities = new InHouseTolvaUtilities(files);
        var loader = new SpriteLoader(new InHouseTolvaDownloadFileUtil(new HttpClient(), kernel.MainThread.Post), utilities);
        Sprite? got = null;
        loader.DownloadSprite("cover", url, s => got = s);
        StepUntil(kernel, () => got is not null);
        Assert.NotNull(got);
        Assert.Equal((5, 0, 20), (got.X, got.Y, got.Side));
        Assert.True(files.Exists("cover.png"));

        // With the picture gone from the server, a new loader with nothing in memory can only
        // succeed from the stored cover.png.
        File.Delete(source);
        var again = new SpriteLoader(new InHouseTolvaDownloadFileUtil(new HttpClient(), kernel.MainThread.Post, files: files), utilities);
        Sprite? cached = null;
        again.DownloadSprite("cover", url, s => cached = s);
        StepUntil(kernel, () => cached is not null);
        Assert.NotNull(cached);
        Assert.Equal(got.Source.Rgba, cached.Source.Rgba);
    }
}
