/*
 * Feeds RemoteConfigService sources that block, never end, are oversized or answer badly, and
 * checks how the fetch fails. Each test builds its source in a temporary folder or on a
 * TinyHttpServer and hands the service to FetchFails, which checks the recorded status and returns
 * the exception. The tests then look at the message alone: it must give the cause without
 * repeating the private parts of the address.
 */
using Ballad.Core.Tuning;
using Ballad.Tests.Audio;
using Ballad.Tests.Platform;

namespace Ballad.Tests.Core.Tuning;

/// <summary>The remote configuration from hostile sources: every fetch ends as "error", quickly, and says little about the address.</summary>
public sealed class RemoteConfigLimitsTests : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// A fetch that hangs makes WaitAsync throw after 30 seconds, so the assertions below fail
    /// instead of the run stalling.
    /// </summary>
    static async Task<RemoteFetchException> FetchFails(RemoteConfigService service)
    {
        // A source that blocks or never ends used to leave the fetch pending for good.
        var error = await Record.ExceptionAsync(() => service.FetchAsync(TimeSpan.Zero).WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal(RemoteFetchStatus.Failure, service.LastFetchStatus);
        Assert.Equal("error", service.LastFetchFailureReason);
        return Assert.IsType<RemoteFetchException>(error);
    }

    [Theory]
    [InlineData("/dev/zero", "not a regular file")]
    [InlineData("fifo", "not a regular file")]
    [InlineData("folder", "is a folder")]
    [InlineData("huge.json", "too large")]
    public async Task AFileSourceIsReadOnlyWhenItIsARegularFileUnderTheCap(string name, string reason)
    {
        Directory.CreateDirectory(dir.File("folder"));
        SongFileTests.MakeFifo(dir.File("fifo"));
        using (var huge = File.Create(dir.File("huge.json")))
        {
            // One byte over the cap is the smallest size that must be refused; setting the length
            // avoids writing the content.
            huge.SetLength(RemoteConfigService.MaxBytes + 1);
        }
        var path = name.StartsWith('/') ? name : dir.File(name);

        var error = await FetchFails(new RemoteConfigService(new Uri(path).AbsoluteUri));

        Assert.Contains(reason, error.Message);
        Assert.DoesNotContain(path, error.Message);
    }

    [Fact]
    public async Task AnHttpAnswerOverTheCapFailsEvenWithAClientOfNoLimit()
    {
        // Valid JSON, so only its size can fail it: the filler alone reaches the cap and the
        // syntax around it adds 9 bytes.
        using var server = new TinyHttpServer(ServerReply.Json("{\"a\": \"" + new string('x', RemoteConfigService.MaxBytes) + "\"}"));

        var error = await FetchFails(new RemoteConfigService(server.Url, new HttpClient()));

        Assert.Contains("larger than 16 MiB", error.Message);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(0)]
    public async Task AFailureNamesSchemeAndHostButNeverUserPathOrQuery(int status)
    {
        // Status 0 is a marker for a 200 answer with broken JSON, so both the HTTP and the parsing
        // failure are covered.
        using var server = new TinyHttpServer(status == 0 ? ServerReply.Json("{ broken") : new ServerReply(status, "oops"));
        var url = new UriBuilder(server.Url) { UserName = "player", Password = "hunter2", Query = "token=s3cret" }.Uri.AbsoluteUri;

        var error = await FetchFails(new RemoteConfigService(url));

        Assert.Contains("http://127.0.0.1", error.Message);
        foreach (var hidden in new[] { "player", "hunter2", "config.json", "s3cret" })
        {
            Assert.DoesNotContain(hidden, error.Message);
        }
    }
}
