/*
 * Runs C# iterators as routines that are resumed frame by frame. RoutineScheduler.Start drives a
 * body at once to its first unmet wait; after that, Step calls Advance, which tests the stored
 * wait and moves the iterator on once it is met. Each yielded object is turned into a wait kind
 * and a few fields, measured on the scheduler's FrameClock. Stopping only marks a routine done,
 * and Step prunes the list at its end, so bodies may start and stop routines during a pass.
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

/// <summary>
/// The condition is tested as soon as it is yielded, so one that is already true costs no frame.
/// </summary>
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
    /// <summary>What the routine waits for; kept as plain fields so a wait allocates nothing.</summary>
    enum Wait
    {
        Nothing,
        NextFrame,
        OtherRoutine,
        ScaledTime,
        RealTime,
        Until,
        While,
    }

    /// <summary>
    /// The top iterator is the one running; those below are outer bodies waiting for it to end.
    /// </summary>
    readonly Stack<IEnumerator> stack = new();
    Wait wait;
    /// <summary>
    /// Frame in which the wait began. A routine started in Update on frame 7 that yields null is
    /// not resumed by the Step of frame 7, only from frame 8 on.
    /// </summary>
    int afterFrame;
    double until;
    Routine? other;
    Func<bool>? condition;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    public void Stop()
    {
        IsDone = true;
        stack.Clear();
        Clear();
    }

    void Clear()
    {
        wait = Wait.Nothing;
        other = null;
        condition = null;
    }

    /// <summary>
    /// The null-forgiving reads hold because Advance sets other or condition together with the
    /// matching wait kind.
    /// </summary>
    bool Ready(FrameClock clock) => wait switch
    {
        Wait.NextFrame => clock.FrameCount > afterFrame,
        Wait.OtherRoutine => other!.IsDone,
        Wait.ScaledTime => clock.FrameCount > afterFrame && clock.Time >= until,
        Wait.RealTime => clock.FrameCount > afterFrame && clock.UnscaledTime >= until,
        Wait.Until => condition!(),
        Wait.While => !condition!(),
        _ => true,
    };

    /// <summary>Runs the routine until it yields something not yet satisfied.</summary>
    internal void Advance(FrameClock clock)
    {
        if (IsDone || !Ready(clock))
        {
            return;
        }
        Clear();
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
                continue;
            }
            // MoveNext may have called Stop; recording a wait now would refill the fields Stop has
            // just cleared.
            if (IsDone)
            {
                return;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    // The nested body starts in this same call, and the outer one resumes without
                    // losing a frame when it ends.
                    stack.Push(nested);
                    continue;
                case Routine r:
                    if (r.IsDone)
                    {
                        continue;
                    }
                    wait = Wait.OtherRoutine;
                    other = r;
                    return;
                case WaitForSeconds w:
                    wait = Wait.ScaledTime;
                    // Counted from the current frame's time: 0.5 s yielded at 2.0 gives 2.5, and
                    // with frames at 2.4 and 2.6 the routine resumes at 2.6.
                    until = clock.Time + w.Seconds;
                    afterFrame = clock.FrameCount;
                    return;
                case WaitForSecondsRealtime w:
                    wait = Wait.RealTime;
                    until = clock.UnscaledTime + w.Seconds;
                    afterFrame = clock.FrameCount;
                    return;
                case WaitUntil w:
                    if (w.Condition())
                    {
                        continue;
                    }
                    wait = Wait.Until;
                    condition = w.Condition;
                    return;
                case WaitWhile w:
                    if (!w.Condition())
                    {
                        continue;
                    }
                    wait = Wait.While;
                    condition = w.Condition;
                    return;
                default:
                    // Null and anything else wait one frame, as an unknown yield value does in engines.
                    wait = Wait.NextFrame;
                    afterFrame = clock.FrameCount;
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
    readonly List<Routine> snapshot = [];

    internal RoutineScheduler(FrameClock clock) => this.clock = clock;

    public int Count => running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            Log.Warning($"routine not started: '{owner.Name}' is inactive");
            // The caller gets a routine that is already done, so yielding on it passes straight
            // through.
            r.Stop();
            return r;
        }
        // Listed before its first run, so a StopAll made by the body itself finds it.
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
        // Bodies may add to the running list, which would break a foreach over it; routines
        // started during this pass have had their first run in Start.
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
