/*
 * Checks the kernel's frame and lifetime rules: what a scene load replaces or keeps, what the
 * kernel's end resets, when posted work runs, and how pointer edges and scaled time change from
 * step to step. Each test builds its own kernel, bare or through TestWorld, and moves it on by
 * explicit steps, so results can be stated frame by frame. The two helper components keep static
 * state that outlives a kernel unless it is reset, so the tests zero the reset counter first and
 * check that disposing the kernel clears the instances.
 */
using System.Numerics;
using Ballad.Engine;
using Ballad.Platform;

namespace Ballad.Tests.Engine;

sealed class OnlyOne : PersistentSingleton<OnlyOne>
{
    public int SetUps { get; private set; }
    protected override void OnBecameInstance() => SetUps++;
}

/// <summary>A scene's one-of-a-kind component, as the screens of a game scene are.</summary>
sealed class PerScene : Component
{
    public static PerScene? instance;
    public static int resets;

    /// <summary>
    /// Runs once per load, since each load builds a new component, and hands over the same static
    /// method every time.
    /// </summary>
    protected override void Awake()
    {
        instance = this;
        Kernel.Instances.OnDispose(Forget);
    }

    static void Forget()
    {
        resets++;
        instance = null;
    }
}

public class SceneAndQueueTests
{
    [Fact]
    public void A_kernels_end_runs_each_reset_once_however_many_loads_registered_it_and_forgets_its_parts()
    {
        PerScene.resets = 0;
        var k = new Kernel(new InMemoryPreferenceStore());
        k.Scenes.Register("Game", s => s.CreateObject("Screens").AddComponent<PerScene>());
        for (var i = 0; i < 50; i++)
        {
            k.Scenes.LoadSceneNow("Game");
        }
        k.Instances.Set(new List<int> { 1 });
        Assert.NotNull(PerScene.instance);

        k.Dispose();

        // Fifty loads registered Forget fifty times, yet it ran once.
        Assert.Equal(1, PerScene.resets);
        Assert.Null(PerScene.instance);
        Assert.Null(k.Instances.Get<List<int>>());
    }

    [Fact]
    public void LoadingASceneReplacesItsObjectsButKeepsPersistentOnes()
    {
        // The test also disposes this kernel by hand near its end, so Dispose has to tolerate a
        // second call.
        using var k = new Kernel(new InMemoryPreferenceStore());
        var builds = 0;
        k.Scenes.Register("Init", s => s.CreateObject("Managers").AddComponent<OnlyOne>());
        k.Scenes.Register("Home", s => { builds++; s.CreateObject("HomeThing"); });
        k.Scenes.LoadSceneNow("Init");
        var first = OnlyOne.instance;
        Assert.NotNull(first);

        k.Scenes.LoadScene("Home");
        // LoadScene only queues the load: the builder runs in the next step, while LoadSceneNow
        // builds before it returns.
        Assert.Equal(0, builds);
        k.Step(0.016f);
        Assert.Equal(1, builds);
        Assert.Equal("Home", k.Scenes.ActiveSceneName);
        Assert.NotNull(k.Scenes.Find("HomeThing"));
        Assert.NotNull(k.Scenes.Find("Managers"));

        // Coming back to the first scene makes a second copy, which destroys itself.
        k.Scenes.LoadSceneNow("Init");
        Assert.Same(first, OnlyOne.instance);
        Assert.Equal(1, first!.SetUps);
        // The duplicate is already gone from the scene without a step in between.
        Assert.Single(k.Scenes.FindGameObjectsWithTag("Untagged"), g => g.Name == "Managers");
        Assert.Null(k.Scenes.Find("HomeThing"));
        Assert.Throws<ArgumentException>(() => k.Scenes.LoadScene("Nowhere"));
        // The kernel's end forgets its instance: the next kernel's first copy is the one.
        k.Dispose();
        Assert.Null(OnlyOne.instance);
    }

    [Fact]
    public async Task WorkPostedFromAnotherThreadRunsAtTheStartOfTheNextFrame()
    {
        var w = new TestWorld();
        var journal = new List<string>();
        w.Create("a").AddComponent<Recorder>().Journal = journal;
        w.Run(1);
        journal.Clear();
        var ranOn = -1;
        var postedFrom = await Task.Run(() =>
        {
            w.Kernel.MainThread.Post(() => { ranOn = Environment.CurrentManagedThreadId; journal.Add("posted"); });
            return Environment.CurrentManagedThreadId;
        });
        Assert.Empty(journal);
        // Taken after the await, because the thread that resumes here is the one that steps the
        // kernel.
        var mainThread = Environment.CurrentManagedThreadId;
        w.Run(1);
        Assert.Equal(["posted", "Update", "LateUpdate"], journal);
        Assert.Equal(mainThread, ranOn);
        Assert.NotEqual(postedFrom, ranOn);
    }

    [Fact]
    public void PointerEdgesLastOneFrameAndTimeScaleZeroFreezesScaledTime()
    {
        var w = new TestWorld();
        var k = w.Kernel;
        var seen = new List<(bool down, bool held, bool up)>();
        foreach (var held in new[] { false, true, true, false, false })
        {
            // Set before the step, which works out the edges against the previous frame: held at
            // frames 2 and 3 gives down at 2 and up at 4.
            k.Input.SetPointer(held, new Vector2(10, 20));
            k.Step(0.1f);
            seen.Add((k.Input.PointerDown, k.Input.PointerHeld, k.Input.PointerUp));
        }
        Assert.Equal([(false, false, false), (true, true, false), (false, true, false), (false, false, true), (false, false, false)], seen);

        var before = k.Time.Time;
        k.Time.TimeScale = 0f;
        k.Step(0.1f);
        Assert.Equal(before, k.Time.Time);
        Assert.Equal(0f, k.Time.DeltaTime);
        Assert.Equal(0.1f, k.Time.UnscaledDeltaTime);
        // Five seconds is over the cap, so even the unscaled delta is clamped.
        k.Step(5f);
        Assert.Equal(k.Time.MaximumDeltaTime, k.Time.UnscaledDeltaTime);
    }
}
