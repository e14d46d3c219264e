using Ballad.Desktop.Render;

namespace Ballad.Tests.Desktop;

/// <summary>
/// The scenery's stack-held generator gives exactly what a seeded <see cref="Random"/> gives, so
/// its seeded patterns (stars, snow, bursts) are drawn where they always were.
/// </summary>
public sealed class SeededRandomTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(81)]
    [InlineData(-7919)]
    [InlineData(161803398)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Gives_the_sequence_of_a_seeded_Random(int seed)
    {
        var expected = new Random(seed);
        var ours = new SeededRandom(seed);
        // Past the 55-entry state's first wrap, where an off-by-one in the indices would show.
        for (var i = 0; i < 500; i++)
        {
            Assert.Equal(expected.NextDouble(), ours.NextDouble());
        }
    }
}
