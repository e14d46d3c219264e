/*
 * Runs C# iterators in slices, one slice per frame at most unless what they yield is already
 * satisfied. RoutineScheduler.Start runs a body at once up to its first real wait, and Step later
 * advances the unfinished ones and drops the finished. Each Routine holds a stack of iterators,
 * the innermost on top, and a ready test built from the last yielded value. Advance does nothing
 * until that test passes, then resumes the top iterator.
 */
using System.Collections;

namespace Ballad.Engine;

/// <summary>Base of the things a routine can wait for.</summary>
public abstract class YieldInstruction;

/// <summary>Waits in scaled game time: frozen while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits in real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A frame-stepped routine: a C# iterator resumed by the kernel once per frame.</summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> stack = new();
    /// <summary>
    /// Null means there is nothing to wait for, so the next Advance resumes the body.
    /// </summary>
    Func<bool>? ready;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    /// <summary>
    /// Only marks the routine; the scheduler still lists it until the end of its next Step. A
    /// routine waiting on this one sees IsDone and carries on, as after a normal end.
    /// </summary>
    public void Stop()
    {
        IsDone = true;
        stack.Clear();
        ready = null;
    }

    /// <summary>Runs the routine until it yields something not yet satisfied.</summary>
    internal void Advance(FrameClock clock)
    {
        if (IsDone || (ready is not null && !ready()))
        {
            return;
        }
        ready = null;
        while (!IsDone && stack.TryPeek(out var top))
        {
            if (!top.MoveNext())
            {
                // The body may have stopped its own routine (by switching its object off).
                if (IsDone)
                {
                    return;
                }
                stack.Pop();
                if (stack.Count == 0)
                {
                    IsDone = true;
                }
                // Goes straight on with the iterator that yielded the finished one, so returning
                // from a nested body costs no frame.
                continue;
            }
            // The body may have stopped this routine during MoveNext; the value it yielded must
            // then not set a new wait.
            if (IsDone)
            {
                return;
            }
            switch (top.Current)
            {
                case null:
                    // The frame number is captured, so a routine started in frame 10 resumes in
                    // frame 11 at the earliest, even if Step also runs later in frame 10.
                    var frame = clock.FrameCount;
                    ready = () => clock.FrameCount > frame;
                    return;
                case IEnumerator nested:
                    // The nested body starts in this same pass and the outer one stays below it on
                    // the stack until it ends.
                    stack.Push(nested);
                    continue;
                case Routine other:
                    if (other.IsDone)
                    {
                        continue;
                    }
                    // Whether the waiter resumes in the frame the other ends or the next one
                    // depends on their order in the scheduler's list.
                    ready = () => other.IsDone;
                    return;
                case WaitForSeconds w:
                    {
                        // The end is fixed now: 0.5 seconds from time 5.0 ends on the first frame
                        // at 5.5 or later. The frame test makes even a zero wait last one frame.
                        var end = clock.Time + w.Seconds;
                        var f = clock.FrameCount;
                        ready = () => clock.FrameCount > f && clock.Time >= end;
                        return;
                    }
                case WaitForSecondsRealtime w:
                    {
                        var end = clock.UnscaledTime + w.Seconds;
                        var f = clock.FrameCount;
                        ready = () => clock.FrameCount > f && clock.UnscaledTime >= end;
                        return;
                    }
                case WaitUntil w:
                    // A condition that already holds costs no frame; otherwise it is polled on
                    // each Advance.
                    if (w.Condition())
                    {
                        continue;
                    }
                    ready = w.Condition;
                    return;
                case WaitWhile w:
                    if (!w.Condition())
                    {
                        continue;
                    }
                    ready = () => !w.Condition();
                    return;
                default:
                    // Anything else waits one frame, like an unknown yield value does in engines.
                    var fr = clock.FrameCount;
                    ready = () => clock.FrameCount > fr;
                    return;
            }
        }
    }
}

/// <summary>All running routines, resumed once per frame after Update.</summary>
public sealed class RoutineScheduler
{
    readonly FrameClock clock;
    readonly List<Routine> running = [];
    /// <summary>
    /// Step walks this copy because a resumed body can start routines, which adds to the running
    /// list. Those new ones had their first slice in Start and wait for the next Step.
    /// </summary>
    readonly List<Routine> snapshot = [];

    internal RoutineScheduler(FrameClock clock) => this.clock = clock;

    public int Count => running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            Log.Warning($"routine not started: '{owner.Name}' is inactive");
            // The caller gets a finished routine rather than null, so code that waits on it
            // continues at once.
            r.Stop();
            return r;
        }
        // Listed before its first slice, so a StopAll triggered from inside the body finds it.
        running.Add(r);
        r.Advance(clock);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in running)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal void Step()
    {
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var r in snapshot)
        {
            if (!r.IsDone)
            {
                r.Advance(clock);
            }
        }
        running.RemoveAll(r => r.IsDone);
    }
}
