/*
 * Checks the contract of RoutineHost, which runs iterators as routines spread over frames: what
 * each kind of yielded value waits for, and when a routine ends with its owner. Each test builds a
 * TestWorld, starts a routine on a host object, steps frames and reads a log, a counter or IsDone.
 * The frame counts assume 60 frames a second, so 30 frames stand for half a second.
 */
using System.Collections;
using Ballad.Engine;

namespace Ballad.Tests.Engine;

public class RoutineTests
{
    /// <summary>
    /// Leaves one entry before and one after a single wait, so the log shows whether the routine
    /// has started, is still held, or has been resumed.
    /// </summary>
    static IEnumerator Mark(List<string> log, string before, object? wait, string after)
    {
        log.Add(before);
        yield return wait;
        log.Add(after);
    }

    [Theory]
    [InlineData("scaled", 1f, 30, true)]   // 0.5 s of scaled time passed
    [InlineData("scaled", 0f, 120, false)] // time scale 0 freezes a scaled wait
    [InlineData("realtime", 0f, 30, true)] // a realtime wait ignores the time scale
    [InlineData("scaled", 1f, 20, false)]  // 1/3 s is not yet 0.5 s
    public void WaitsFollowTheirClock(string kind, float timeScale, int frames, bool expectDone)
    {
        var w = new TestWorld();
        var host = w.Create("host").AddComponent<RoutineHost>();
        var log = new List<string>();
        w.Kernel.Time.TimeScale = timeScale;
        object wait = kind == "scaled" ? new WaitForSeconds(0.5f) : new WaitForSecondsRealtime(0.5f);
        var r = host.Run(Mark(log, "start", wait, "end"));
        w.Run(frames);
        Assert.Equal(expectDone, r.IsDone);
        Assert.Equal(expectDone ? ["start", "end"] : ["start"], log);
    }

    [Fact]
    public void RoutineRunsToItsFirstYieldAtOnceAndANullYieldWaitsOneFrame()
    {
        var w = new TestWorld();
        var host = w.Create("host").AddComponent<RoutineHost>();
        var log = new List<string>();
        host.Run(Mark(log, "a", null, "b"));
        // Read before any frame is stepped: Run itself must carry the routine to its first yield.
        Assert.Equal(["a"], log);
        w.Run(1);
        Assert.Equal(["a", "b"], log);
    }

    [Fact]
    public void NestedRoutinesAndConditionsResumeTheirCaller()
    {
        var w = new TestWorld();
        var host = w.Create("host").AddComponent<RoutineHost>();
        var log = new List<string>();
        var gate = false;
        IEnumerator Outer()
        {
            log.Add("outer");
            // Yields a bare iterator without calling Run, so the host has to run it to its end,
            // its own wait included, before going on here.
            yield return Mark(log, "inner", new WaitForSeconds(0.1f), "inner done");
            yield return new WaitUntil(() => gate);
            log.Add("after gate");
        }
        host.Run(Outer());
        // Ten frames are a sixth of a second, enough for the wait of 0.1 seconds, after which the
        // closed gate holds the routine.
        w.Run(10);
        Assert.Equal(["outer", "inner", "inner done"], log);
        gate = true;
        w.Run(1);
        Assert.Equal("after gate", log[^1]);
    }

    [Theory]
    [InlineData("while")]   // waits while its condition holds
    [InlineData("routine")] // waits for another routine to end
    [InlineData("other")]   // an unknown value waits a frame, whatever the condition
    public void AWaitHoldsTheCallerUntilItIsOver(string kind)
    {
        var w = new TestWorld();
        var host = w.Create("host").AddComponent<RoutineHost>();
        var log = new List<string>();
        var hold = true;
        IEnumerator Held()
        {
            while (hold)
            {
                yield return null;
            }
        }
        // The routine case starts Held at once and yields the handle that Run returns, unlike a
        // nested iterator, which is started by the yield.
        object wait = kind switch
        {
            "while" => new WaitWhile(() => hold),
            "routine" => host.Run(Held()),
            _ => "not a wait",
        };
        var r = host.Run(Mark(log, "start", wait, "end"));
        // hold is still true here, so finishing after one frame shows that the unknown value did
        // not look at it.
        if (kind == "other")
        {
            w.Run(1);
            Assert.True(r.IsDone);
            return;
        }
        w.Run(5);
        Assert.False(r.IsDone);
        Assert.Equal(["start"], log);
        hold = false;
        // Two frames, so that Held can notice the change and end in one and its caller can resume
        // in the next.
        w.Run(2);
        Assert.True(r.IsDone);
        Assert.Equal(["start", "end"], log);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void RoutinesEndWithTheirOwner(string how)
    {
        var w = new TestWorld();
        var go = w.Create("host");
        var host = go.AddComponent<RoutineHost>();
        var ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var r = host.Run(Forever());
        w.Run(3);
        if (how == "deactivate")
        {
            go.SetActive(false);
        }
        else
        {
            go.Destroy();
        }
        // Leaves a frame for the switch-off or destruction to take effect before the count is
        // taken; from then on it must stand still.
        w.Run(1);
        var seen = ticks;
        w.Run(5);
        Assert.True(r.IsDone);
        Assert.Equal(seen, ticks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARoutineMaySwitchItsOwnObjectOff(bool yieldAfter)
    {
        var w = new TestWorld();
        var go = w.Create("pickup");
        var host = go.AddComponent<RoutineHost>();
        IEnumerator HideSelf()
        {
            yield return new WaitForSeconds(0.05f);
            go.SetActive(false);
            if (yieldAfter)
            {
                yield return null;
            }
        }
        var r = host.Run(HideSelf());
        // Ten frames are about 0.17 seconds, well past the 0.05 the routine waits before it hides
        // its object.
        w.Run(10);
        Assert.True(r.IsDone);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void DisablingTheComponentAloneKeepsItsRoutinesRunning()
    {
        var w = new TestWorld();
        var host = w.Create("host").AddComponent<RoutineHost>();
        var log = new List<string>();
        var r = host.Run(Mark(log, "a", new WaitForSeconds(0.05f), "b"));
        // Only the component is disabled and its object stays active, in contrast to the
        // deactivated owner above, so the pending wait must still complete.
        host.Enabled = false;
        // Five frames are about 0.083 seconds, enough for the wait of 0.05.
        w.Run(5);
        Assert.True(r.IsDone);
    }
}
