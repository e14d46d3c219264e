using System.Collections.Concurrent;

namespace Ballad.Engine;

/// <summary>Work handed over from other threads; it runs at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    public int Pending => queue.Count;

    internal void Drain()
    {
        // Only what was queued before this frame began: work posted by a callback waits a frame.
        for (var n = queue.Count; n > 0 && queue.TryDequeue(out var action); n--)
        {
            action();
        }
    }
}
