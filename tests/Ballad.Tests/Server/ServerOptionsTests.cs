/*
 * Checks how ServerOptions.Parse reads arguments, refuses bad ones and falls back to the
 * environment. The environment is passed in as a function, so the machine's own variables play no
 * part.
 */
using Ballad.Server;

namespace Ballad.Tests.Server;

public class ServerOptionsTests
{
    /// <summary>
    /// A connection string with Host= selects PostgreSQL, a plain file name does not.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 8080, false)]
    [InlineData(new[] { "--port", "0", "--db", "Host=/tmp/pg;Database=b" }, 0, true)]
    [InlineData(new[] { "--db", "events.sqlite", "--host", "0.0.0.0" }, 8080, false)]
    public void OptionsReadAsGiven(string[] args, int port, bool postgres)
    {
        var o = ServerOptions.Parse(args, _ => null);
        Assert.Equal((port, postgres), (o.Port, o.UsesPostgres));
        Assert.True(Path.IsPathRooted(o.ContentFolder));
    }

    /// <summary>
    /// 70000 lies above 65535, the highest port; the last row is an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--port", "x")]
    [InlineData("--port", "70000")]
    [InlineData("--host", "not an address")]
    [InlineData("--colour", "red")]
    public void BadOptionsAreRefused(string name, string value) =>
        Assert.Throws<ArgumentException>(() => ServerOptions.Parse([name, value], _ => null));

    [Fact]
    public void TheDatabaseMayComeFromTheEnvironment() =>
        Assert.True(ServerOptions.Parse([], v => v == "BALLAD_SERVER_DB" ? "Host=db;Database=x" : null).UsesPostgres);
}
