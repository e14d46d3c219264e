/*
 * Checks how command-line arguments and an environment lookup become ServerOptions, and which
 * values are refused with ArgumentException. The lookup is passed in as a function, so variables
 * set on the machine do not affect the results.
 */
using Ballad.Server;

namespace Ballad.Tests.Server;

public class ServerOptionsTests
{
    [Theory]
    [InlineData(new string[0], 8080, false)]
    [InlineData(new[] { "--port", "0", "--db", "Host=/tmp/pg;Database=b" }, 0, true)]
    [InlineData(new[] { "--db", "events.sqlite", "--host", "0.0.0.0" }, 8080, false)]
    public void OptionsReadAsGiven(string[] args, int port, bool postgres)
    {
        var o = ServerOptions.Parse(args, _ => null);
        // A value such as "Host=...;Database=..." selects PostgreSQL, while a plain file name or
        // no value does not.
        Assert.Equal((port, postgres), (o.Port, o.UsesPostgres));
        // No case gives a content folder, so this checks that the default is an absolute path too.
        Assert.True(Path.IsPathRooted(o.ContentFolder));
    }

    /// <summary>
    /// 70000 is above the highest port, 65535. "content.example:8080" parses as an absolute address
    /// whose scheme is "content.example", so the scheme has to be checked as well. A query is
    /// refused because paths are added to the end of the base.
    /// </summary>
    [Theory]
    [InlineData("--port", "x")]
    [InlineData("--port", "70000")]
    [InlineData("--host", "not an address")]
    [InlineData("--colour", "red")]
    [InlineData("--public-url", "cdn.example.com")]
    [InlineData("--public-url", "content.example:8080")]
    [InlineData("--public-url", "ftp://cdn.example")]
    [InlineData("--public-url", "https://cdn.example/?x=1")]
    [InlineData("--public-url", "/relative")]
    public void BadOptionsAreRefused(string name, string value) =>
        Assert.Throws<ArgumentException>(() => ServerOptions.Parse([name, value], _ => null));

    [Fact]
    public void TheDatabaseMayComeFromTheEnvironment() =>
        Assert.True(ServerOptions.Parse([], v => v == "BALLAD_SERVER_DB" ? "Host=db;Database=x" : null).UsesPostgres);

    /// <summary>
    /// The closing slash is dropped, while a path such as /ballad stays part of the base.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/", "https://cdn.example")]
    [InlineData("http://10.0.0.5:8080/ballad", "http://10.0.0.5:8080/ballad")]
    public void APublicUrlIsAnHttpBase(string given, string kept) =>
        Assert.Equal(kept, ServerOptions.Parse(["--public-url", given], _ => null).PublicUrl);

    [Fact]
    public void WithoutAContentFolderThePackagedSongsAreServedAndTheStartLineSaysSo()
    {
        var packaged = ServerOptions.Parse([], _ => null);
        Assert.True(packaged.ServesPackagedSongs);
        Assert.True(File.Exists(Path.Combine(packaged.SongsFolder!, "ode_to_joy.mp3")));
        Assert.Contains("the game's packaged songs", Program.StartLine(packaged, ["http://127.0.0.1:8080"]), StringComparison.Ordinal);
        var given = ServerOptions.Parse(["--content", "my-content"], _ => null);
        Assert.False(given.ServesPackagedSongs);
        // The relative folder is resolved against the current directory, and the start line shows
        // the full path.
        Assert.Contains("content " + Path.GetFullPath("my-content"), Program.StartLine(given, ["http://127.0.0.1:8080"]), StringComparison.Ordinal);
    }
}
