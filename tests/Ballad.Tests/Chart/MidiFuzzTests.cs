/*
 * Feeds mutated MIDI files to the reader and the chart generator through MidiFuzzer, and expects
 * only the kinds of failure it allows. The starting files are the corpus tunes and the charts made
 * from them. Further tests check the memory bound and that a seed repeats its mutations.
 */
using Ballad.Chart;

namespace Ballad.Tests.Chart;

public class MidiFuzzTests
{
    static List<byte[]> Seeds()
    {
        // Sorted by ordinal name because the file system promises no order, and a seed repeats its
        // mutations only over the same list.
        var files = Directory.GetFiles(ChartFixtures.CorpusFolder, "*.mid").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
        return [.. files, .. files.Select(f => ChartMaker.Make(f, 0.15).Midi)];
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void MutatedFilesOnlyEverFailAsLoadOrChartErrors(int seed)
    {
        var report = new MidiFuzzer(Seeds(), seed, TimeSpan.FromSeconds(2)).Run(2500);
        Assert.Equal(2500, report.Iterations);
        Assert.True(report.Failures.Count == 0, string.Join("\n", report.Failures.Take(3).Select(f => $"{f.Kind} at {f.Iteration}: {f.Detail}")));
        // The mutations reach past the reader: some inputs parse and make notes.
        Assert.True(report.Parsed > 0 && report.LoadErrors > 0 && report.Notes > 0);
    }

    [Fact]
    public void AHugeChunkLengthCostsNoMoreThanTheFileHolds()
    {
        // Two notes claiming 2 GiB stay within the bound the fuzzer holds every input to.
        var claim = Smf.Cat(Smf.Header(1, 1, 96), Smf.TrackWithLength(Smf.Cat(Smf.On(0, 60), Smf.Off(10, 60)), int.MaxValue));
        // The counter covers this thread alone, so tests running in parallel don't disturb the
        // difference.
        var used = GC.GetAllocatedBytesForCurrentThread();
        _ = new BinaryContentFile(claim);
        used = GC.GetAllocatedBytesForCurrentThread() - used;
        Assert.True(used < MidiFuzzer.FixedBytes + MidiFuzzer.BytesPerInputByte * claim.Length, $"{used} bytes");
    }

    [Fact]
    public void MutationIsRepeatableFromTheSeed()
    {
        var a = new MidiFuzzer(Seeds(), 42, TimeSpan.FromSeconds(1));
        var b = new MidiFuzzer(Seeds(), 42, TimeSpan.FromSeconds(1));
        for (var i = 0; i < 50; i++)
        {
            // Each call moves the fuzzer on, so the two must stay in step through all 50
            // mutations.
            Assert.Equal(a.Mutate(), b.Mutate());
        }
    }
}
