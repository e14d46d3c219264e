/*
 * Runs the headless simulation on charts that give it little or nothing to work with. A chart
 * holding a single note must still play through to completion, while a path that leads to no
 * regular file must be refused with a message that says why. Files are made in a temporary folder
 * held by the test instance.
 */
using Ballad.Game.Simulation;
using Ballad.Tests.Chart;
using Ballad.Tests.Platform;

namespace Ballad.Tests.Game;

/// <summary>Charts the run cannot be built on, through the headless run that prepares notes as the window does.</summary>
public sealed class OneNoteChartTests : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void AOneNoteChartEndsItsRunOnTheBeatGrid()
    {
        var path = dir.File("one-note.mid");
        File.WriteAllBytes(path, Smf.File(1, 480, Smf.Cat(Smf.Tempo(500000), Smf.End()), Smf.Notes((72, 1920, 10))));

        var r = SimRunner.Run(new SimOptions { chart = path, length = 10f, fps = 60f, steer = "perfect" });

        Assert.Equal("completed", r.Outcome);
        // The chart holds one note, so a count above 2 shows that the run added notes of its own.
        Assert.True(r.notes > 2, r.notes + " notes");
    }

    [Theory]
    [InlineData("/dev/zero", "not a regular file")]
    [InlineData("folder", "is a folder")]
    public void AChartThatIsNoFileIsRefusedUnread(string name, string reason)
    {
        Directory.CreateDirectory(dir.File("folder"));
        // A name with a leading slash is used as an absolute path; the other is looked up in the
        // temporary folder.
        var path = name.StartsWith('/') ? name : dir.File(name);

        var e = Assert.Throws<SimSetupException>(() => SimRunner.Run(new SimOptions { chart = path, steer = "none" }));

        Assert.Contains(reason, e.Message);
    }
}
