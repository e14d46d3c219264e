/*
 * Finds the chart test data relative to the test binaries, not the working directory.
 */
namespace Ballad.Tests.Chart;

static class ChartFixtures
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Chart");
    public static string CorpusFolder => Path.Combine(Folder, "corpus");
}
