namespace Ballad.Engine;

/// <summary>
/// The current instances a kernel owns: per-kernel parts found by type, and the resets of the
/// named static current instances (the controller's <c>c</c>, a manager's <c>instance</c>...) that
/// registered while the kernel ran. Disposing the kernel runs every reset: one place, not lists.
/// </summary>
public sealed class CurrentInstances
{
    readonly Dictionary<Type, object> parts = [];
    readonly List<Action> resets = [];
    readonly Dictionary<object, object> locals = [];

    public T? Get<T>() where T : class => parts.TryGetValue(typeof(T), out var v) ? (T)v : null;

    public void Set<T>(T? value) where T : class
    {
        if (value is null)
        {
            parts.Remove(typeof(T));
        }
        else
        {
            parts[typeof(T)] = value;
        }
    }

    /// <summary>The part of type T, made by <paramref name="create"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (Get<T>() is { } v)
        {
            return v;
        }
        var made = create();
        Set(made);
        return made;
    }

    /// <summary>This kernel becomes the current instance of T (the last one made wins).</summary>
    public void Claim<T>(T self) where T : class => Set(self);

    /// <summary>Forgets the current instance of T if it is still <paramref name="self"/>.</summary>
    public void Release<T>(T self) where T : class
    {
        if (ReferenceEquals(Get<T>(), self))
        {
            parts.Remove(typeof(T));
        }
    }

    /// <summary>The value kept under <paramref name="key"/>, made from the key the first time (no closure per read).</summary>
    internal T Local<TKey, T>(TKey key, Func<TKey, T> initial) where TKey : class where T : class
    {
        if (!locals.TryGetValue(key, out var v))
        {
            v = initial(key);
            locals[key] = v;
        }
        return (T)v;
    }

    internal void SetLocal(object key, object value) => locals[key] = value;

    /// <summary>
    /// Runs when the kernel is disposed (clears a static current instance). The same reset given
    /// again is kept once: a scene's component registers at every load of its scene.
    /// </summary>
    public void OnDispose(Action reset)
    {
        if (!resets.Contains(reset))
        {
            resets.Add(reset);
        }
    }

    internal void Clear()
    {
        foreach (var reset in resets)
        {
            reset();
        }
        resets.Clear();
        parts.Clear();
        locals.Clear();
    }
}
