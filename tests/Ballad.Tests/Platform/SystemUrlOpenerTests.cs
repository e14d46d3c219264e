/*
 * Checks which addresses the opener accepts and how an accepted one reaches the external command.
 * The second test makes a small script the command and reads back the arguments it saved. The
 * temporary folder lasts for one test case, because xUnit creates and disposes the class for each.
 */
using Ballad.Platform;

namespace Ballad.Tests.Platform;

public class SystemUrlOpenerTests : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Theory]
    [InlineData("https://ballad.example/rate?x=1", true)]
    [InlineData("mailto:help@example.org?subject=Hi", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData("https://a.example/\nrm", false)]
    public void OnlyWebAndMailAddressesAreOpened(string url, bool openable) =>
        Assert.Equal(openable, SystemUrlOpener.IsOpenable(url));

    [Fact]
    public void TheAddressReachesTheOpenerAsOneArgumentUntouchedByAShell()
    {
        var output = dir.File("args.txt");
        var script = dir.File("opener.sh");
        // Each argument gets its own bracketed line, so an address split at its space would show
        // up as two lines.
        File.WriteAllText(script, "#!/bin/sh\nfor a in \"$@\"; do printf '[%s]\\n' \"$a\"; done > '" + output + "'\n");
        const string url = "https://ballad.example/a b;$(touch pwned)&c='d'";

        // Run through sh: executing a file just written races other tests' forks (text file busy).
        Assert.True(new SystemUrlOpener("/bin/sh", script).Open(url));

        // Open does not wait for the script, so poll until the final newline shows the output is
        // complete.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!(File.Exists(output) && File.ReadAllText(output).EndsWith('\n')) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }
        Assert.Equal("[" + url + "]\n", File.ReadAllText(output));
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")));
        Assert.False(new SystemUrlOpener(dir.File("missing-opener")).Open("https://ballad.example"));
    }
}
