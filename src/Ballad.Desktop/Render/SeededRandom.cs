using System.Runtime.CompilerServices;

namespace Ballad.Desktop.Render;

/// <summary>
/// The numbers a seeded <see cref="Random"/> gives (the same subtractive generator), held on the
/// stack: the scenery draws its seeded patterns every frame without making a generator each time.
/// </summary>
public struct SeededRandom
{
    const int Big = int.MaxValue;
    const int Seed = 161803398;

    [InlineArray(56)]
    struct State
    {
#pragma warning disable IDE0044, IDE0051 // the inline array's element: read and written through its indexer
        int element;
#pragma warning restore IDE0044, IDE0051
    }

    State state;
    int next;
    int nextP;

    public SeededRandom(int seed)
    {
        var mj = Seed - (seed == int.MinValue ? int.MaxValue : Math.Abs(seed));
        state[55] = mj;
        var mk = 1;
        var ii = 0;
        for (var i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55)
            {
                ii -= 55;
            }
            state[ii] = mk;
            mk = mj - mk;
            if (mk < 0)
            {
                mk += Big;
            }
            mj = state[ii];
        }
        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < 56; i++)
            {
                var n = i + 30;
                if (n >= 55)
                {
                    n -= 55;
                }
                state[i] -= state[1 + n];
                if (state[i] < 0)
                {
                    state[i] += Big;
                }
            }
        }
        next = 0;
        nextP = 21;
    }

    /// <summary>The next number in [0, 1), as <see cref="Random.NextDouble"/> of the same seed.</summary>
    public double NextDouble()
    {
        if (++next >= 56)
        {
            next = 1;
        }
        if (++nextP >= 56)
        {
            nextP = 1;
        }
        var value = state[next] - state[nextP];
        if (value == Big)
        {
            value--;
        }
        if (value < 0)
        {
            value += Big;
        }
        state[next] = value;
        return value * (1.0 / Big);
    }
}
