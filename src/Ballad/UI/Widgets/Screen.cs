using Ballad.Engine;

namespace Ballad.UI.Widgets;

public enum ScreenState
{
    /// <summary>Not on the screen stack (its object is inactive or was never shown).</summary>
    Hidden,
    /// <summary>Topmost of the stack: it gets the keys and the pointer.</summary>
    Active,
    /// <summary>Shown, but a modal screen above it takes the input.</summary>
    Suspended,
}

/// <summary>
/// A screen or popup: a component whose widgets hang under <see cref="Root"/>, which fills the
/// canvas. It is on the screen stack while its object is active: showing it enters it (and
/// suspends a screen below when it is modal), hiding it exits it (and resumes the one below).
/// Its controls are found by name; the host only draws the tree.
/// </summary>
public abstract class Screen : Component
{
    bool built;

    /// <summary>The full-canvas panel every control of the screen hangs under.</summary>
    public Panel Root { get; } = new Panel { Name = "Root" };

    /// <summary>Drawing and input order: higher layers are over lower ones (popups over pages).</summary>
    public virtual int Layer => 0;

    /// <summary>Takes all input while shown: the screens below are suspended.</summary>
    public virtual bool Modal => false;

    /// <summary>Waiting for something it is about to show (a list on its way from a server): a screenshot waits for it.</summary>
    public virtual bool Busy => false;

    public ScreenState State { get; internal set; }

    /// <summary>The kernel's screen stack this screen is on.</summary>
    public ScreenManager Screens => ScreenManager.Of(Kernel);

    /// <summary>Makes the controls; runs once, before the screen first enters.</summary>
    protected abstract void Build(Panel root);

    protected virtual void OnEnter() { }
    protected virtual void OnExit() { }
    protected virtual void OnSuspend() { }
    protected virtual void OnResume() { }

    /// <summary>What the back key does when it reaches this screen (as its close button would); true when it was handled here.</summary>
    public virtual bool OnBack() => false;

    public T Get<T>(string name) where T : Widget => Root.Get<T>(name);

    public T? Find<T>(string name) where T : Widget => Root.Find<T>(name);

    public void Show() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);

    public bool IsShown => State != ScreenState.Hidden;

    protected override void Awake() => EnsureBuilt();

    void EnsureBuilt()
    {
        if (built)
        {
            return;
        }
        built = true;
        Root.Stretch();
        Root.Name = Name;
        Build(Root);
    }

    protected override void OnEnable()
    {
        EnsureBuilt();
        Screens.Enter(this);
        Kernel.Activity.Moving(FrameActivity.Linger);
    }

    protected override void OnDisable()
    {
        ScreenManager.Of(Kernel).Exit(this);
        Kernel.Activity.Moving(FrameActivity.Linger);
    }

    internal void RunEnter() => OnEnter();
    internal void RunExit() => OnExit();
    internal void RunSuspend() => OnSuspend();
    internal void RunResume() => OnResume();
}
