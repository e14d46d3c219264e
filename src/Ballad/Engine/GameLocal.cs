namespace Ballad.Engine;

/// <summary>
/// A value kept per game behind a public static name: the ambient kernel's own copy (made on
/// first use, forgotten with the kernel), else one for this flow while no game runs (a tool, a
/// test of one rule). Nothing of one game reaches the next or a game running beside it.
/// </summary>
/// <param name="initial">The value a new game or flow starts from.</param>
/// <param name="carry">Copies what this flow set before its game was made into the game's first copy; without it the game starts from <paramref name="initial"/>.</param>
public sealed class GameLocal<T>(Func<T> initial, Func<T, T>? carry = null) where T : class
{
    readonly AsyncLocal<T?> withoutGame = new();

    /// <summary>The ambient game's copy, else this flow's.</summary>
    public T Value => Kernel.Ambient is { } kernel ? For(kernel) : withoutGame.Value ??= initial();

    /// <summary>The copy of the game <paramref name="kernel"/> runs, whatever flow asks.</summary>
    public T For(Kernel kernel) => kernel.Instances.Local(this, static self => self.First());

    T First() => carry is not null && withoutGame.Value is { } before ? carry(before) : initial();

    /// <summary>Starts this game's (or this flow's) copy over from the initial value.</summary>
    public void Reset()
    {
        if (Kernel.Ambient is { } kernel)
        {
            kernel.Instances.SetLocal(this, initial());
        }
        else
        {
            withoutGame.Value = null;
        }
    }
}
