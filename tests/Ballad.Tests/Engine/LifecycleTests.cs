/*
 * Pins down the order in which the kernel calls component hooks, and how activation, destruction
 * and lookup treat a hierarchy. The hook tests build a TestWorld, change state, step frames and
 * compare the whole journal, so an extra or repeated hook fails as surely as a missing one. Where
 * first-frame hooks don't matter, one frame is run and the journal cleared before the change.
 */
using Ballad.Engine;

namespace Ballad.Tests.Engine;

public class LifecycleTests
{
    [Fact]
    public void HooksRunInEngineOrderAndStartOnlyOnce()
    {
        var w = new TestWorld();
        var r = w.Create("a").AddComponent<Recorder>();
        w.Run(2);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate"], r.Journal);
    }

    [Fact]
    public void DeactivatingAParentSilencesTheWholeSubtreeAndReactivatingWakesIt()
    {
        var w = new TestWorld();
        var parent = w.Create("parent");
        var child = w.Create("child", parent.Transform);
        var r = child.AddComponent<Recorder>();
        w.Run(1);
        r.Journal.Clear();

        parent.SetActive(false);
        w.Run(3);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        // The parent's switch reaches the child's component as one OnDisable, and the three frames
        // add no Update. The child's ActiveSelf stays true because its own flag was not touched.
        Assert.Equal(["OnDisable"], r.Journal);

        r.Journal.Clear();
        parent.SetActive(true);
        w.Run(1);
        // No second Awake or Start: both belong to the first activation, while OnEnable runs
        // again.
        Assert.Equal(["OnEnable", "Update", "LateUpdate"], r.Journal);
    }

    [Fact]
    public void ComponentAddedToAnInactiveObjectWaitsForActivationToAwake()
    {
        var w = new TestWorld();
        var go = w.Create("sleeping");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        w.Run(2);
        Assert.Empty(r.Journal);
        go.SetActive(true);
        w.Run(1);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], r.Journal);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndTakesChildren()
    {
        var w = new TestWorld();
        var parent = w.Create("parent");
        var child = w.Create("child", parent.Transform);
        var journal = new List<string>();
        parent.AddComponent<Recorder>().Journal = journal;
        var rc = child.AddComponent<Recorder>();
        rc.Journal = journal;
        rc.Label = "c.";
        w.Run(1);
        journal.Clear();

        parent.Destroy();
        Assert.False(parent.IsDestroyed);
        w.Run(1);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // The doomed pair still gets a full Update and LateUpdate, parent first. Teardown then
        // goes child first, with OnDisable before OnDestroy, so the parent's OnDestroy runs once
        // its child is torn down.
        Assert.Equal(["Update", "c.Update", "LateUpdate", "c.LateUpdate", "c.OnDisable", "c.OnDestroy", "OnDisable", "OnDestroy"], journal);
        Assert.DoesNotContain(parent, w.Scene.Roots);
    }

    [Fact]
    public void FindByNameAndTagSeesOnlyActiveObjects()
    {
        var w = new TestWorld();
        var a = w.Create("Ball");
        a.Tag = "Player";
        var b = w.Create("Tile");
        b.Tag = "Block";
        var c = w.Create("Tile2");
        c.Tag = "Block";
        c.SetActive(false);
        Assert.Same(a, w.Kernel.Scenes.Find("Ball"));
        Assert.Same(a, w.Kernel.Scenes.FindWithTag("Player"));
        Assert.Equal([b], w.Kernel.Scenes.FindGameObjectsWithTag("Block"));
        Assert.Null(w.Kernel.Scenes.Find("Tile2"));
    }
}
