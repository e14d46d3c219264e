namespace Ballad.Server;

/// <summary>
/// A store's tables made once per process, at the first request that needs them: later requests
/// pass without waiting. Every server copy may make them (the statements tolerate that), and a
/// store whose database lost its tables asks again after <see cref="Forget"/>.
/// </summary>
public sealed class SchemaOnce(Func<CancellationToken, Task> create)
{
    readonly SemaphoreSlim gate = new(1, 1);
    volatile bool ready;

    public async Task EnsureAsync(CancellationToken cancel)
    {
        if (ready)
        {
            return;
        }
        await gate.WaitAsync(cancel);
        try
        {
            if (!ready)
            {
                await create(cancel);
                ready = true;
            }
        }
        finally
        {
            gate.Release();
        }
    }

    public void Forget() => ready = false;
}
