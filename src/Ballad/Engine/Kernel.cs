using Ballad.Platform;

namespace Ballad.Engine;

/// <summary>
/// The game's small engine: one per process (or per test). The host feeds input and calls
/// <see cref="Step"/> once per frame, then draws what the scenes hold.
/// </summary>
public sealed class Kernel : IDisposable
{
    readonly List<Component> components = [];
    readonly List<Component> frame = [];
    readonly List<Component> pendingStart = [];
    readonly List<GameObject> destroyQueue = [];
    readonly List<Component> componentDestroyQueue = [];

    static readonly AsyncLocal<Kernel?> ambient = new();

    /// <summary>
    /// The kernel this flow (a thread and the tasks it starts) last made or stepped, until it is
    /// disposed: what the public static names (<c>GameController.c</c>, a manager's
    /// <c>instance</c>) show. Two games in one process (parallel tests) each see their own.
    /// </summary>
    public static Kernel? Ambient => ambient.Value is { ended: false } k ? k : null;

    bool ended;

    /// <summary>This kernel is the calling flow's game from now on (also for the flow that called in).</summary>
    internal void BecomeAmbient()
    {
        if (ambient.Value != this)
        {
            ambient.Value = this;
        }
    }

    public Kernel(IPreferenceStore prefs, int seed = 0)
    {
        ambient.Value = this;
        Prefs = prefs;
        Random = new GameRandom(seed);
        Routines = new RoutineScheduler(Time);
        Scenes = new SceneManager(this);
    }

    public FrameClock Time { get; } = new();
    public InputState Input { get; } = new();
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Whether the frame shows anything moving (the host may draw still frames less often).</summary>
    public FrameActivity Activity { get; } = new();
    public TriggerWorld Triggers { get; } = new();
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public GameRandom Random { get; }
    public IPreferenceStore Prefs { get; }

    /// <summary>The current instances this kernel owns; cleared when it is disposed.</summary>
    public CurrentInstances Instances { get; } = new();

    public bool IsDisposed { get; private set; }

    /// <summary>The game asked to end (the back key outside a run); the host closes the window.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Ends the world: the scenes are destroyed and every current instance forgotten.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        // The scenes' last hooks still see this game behind the static names.
        Scenes.DestroyAll();
        Instances.Clear();
        ended = true;
    }

    /// <summary>Raised each frame after the input edges and before any Update: the interface reads the pointer and keys first.</summary>
    public event Action? InputFrame;

    /// <summary>Raised before the frame's updates when the app is paused or resumed by the host.</summary>
    public event Action<bool>? ApplicationPause;

    /// <summary>The host reports that the window lost (true) or regained (false) the foreground.</summary>
    public void SetApplicationPaused(bool paused) => ApplicationPause?.Invoke(paused);

    /// <summary>Runs one frame of <paramref name="unscaledDeltaSeconds"/> real seconds.</summary>
    public void Step(float unscaledDeltaSeconds)
    {
        BecomeAmbient();
        Time.Advance(unscaledDeltaSeconds);
        Input.BeginFrame();
        Activity.BeginFrame(Time.UnscaledTime, Input);
        MainThread.Drain();
        if (Scenes.ApplyPending())
        {
            Activity.Moving(FrameActivity.Linger);
        }

        RunStarts();
        InputFrame?.Invoke();
        Snapshot();
        foreach (var c in frame)
        {
            if (c.IsActiveAndEnabled)
            {
                c.Update();
            }
        }
        Routines.Step();
        Triggers.Step();
        RunStarts();
        Snapshot();
        foreach (var c in frame)
        {
            if (c.IsActiveAndEnabled && c.Started)
            {
                c.LateUpdate();
            }
        }
        FlushDestroys();
    }

    void Snapshot()
    {
        frame.Clear();
        frame.AddRange(components);
    }

    void RunStarts()
    {
        // Start may add components; they start in the same pass.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.IsDestroyed || c.Started)
            {
                pendingStart.RemoveAt(i--);
                continue;
            }
            if (c.IsActiveAndEnabled)
            {
                pendingStart.RemoveAt(i--);
                c.RunStart();
            }
        }
    }

    internal void Register(Component c)
    {
        components.Add(c);
        pendingStart.Add(c);
    }

    internal void Unregister(Component c) => components.Remove(c);

    internal void QueueDestroy(GameObject go)
    {
        if (!go.DestroyPending && !go.IsDestroyed)
        {
            go.DestroyPending = true;
            destroyQueue.Add(go);
        }
    }

    internal void QueueDestroy(Component c)
    {
        if (!componentDestroyQueue.Contains(c))
        {
            componentDestroyQueue.Add(c);
        }
    }

    void FlushDestroys()
    {
        foreach (var c in componentDestroyQueue.ToArray())
        {
            if (!c.IsDestroyed)
            {
                c.DestroyNow();
            }
        }
        componentDestroyQueue.Clear();
        foreach (var go in destroyQueue.ToArray())
        {
            go.DestroyImmediate();
        }
        destroyQueue.Clear();
    }

    /// <summary>All live components (for hosts that draw or inspect the scene).</summary>
    public IReadOnlyList<Component> Components => components;
}
