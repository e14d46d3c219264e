using System.Collections;

namespace Ballad.Engine;

/// <summary>
/// A behaviour attached to a scene object. The kernel calls the hooks: Awake when added (or
/// first activated), OnEnable/OnDisable as activity changes, Start before the first Update,
/// Update and LateUpdate every frame while active and enabled, the trigger hooks on contacts.
/// </summary>
public abstract class Component
{
    GameObject? gameObject;
    bool enabled = true;
    bool awoken;
    /// <summary>
    /// True between OnEnable and its matching OnDisable. It is set before the hook runs, so an
    /// Awake that toggles Enabled cannot make OnEnable run twice when the owner calls RunEnable
    /// afterwards.
    /// </summary>
    bool enabledHookRan;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;
    public Kernel Kernel => GameObject.Kernel;

    /// <summary>On a scene object (a component made on its own, as a tool does, has no kernel).</summary>
    public bool IsAttached => gameObject is not null;
    public FrameClock Time => Kernel.Time;
    public InputState Input => Kernel.Input;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool IsDestroyed { get; private set; }
    /// <summary>
    /// Kernel holds LateUpdate back until this is true, and drops started components from its
    /// waiting list.
    /// </summary>
    internal bool Started { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            // While unattached or inactive, only the flag is stored; the owner reads it on
            // activation and decides then whether to call RunEnable.
            if (gameObject is null || IsDestroyed || !GameObject.ActiveInHierarchy)
            {
                return;
            }
            if (value)
            {
                RunEnable();
            }
            else
            {
                RunDisable();
            }
        }
    }

    /// <summary>
    /// The current instance of <typeparamref name="T"/> in this component's game (a kernel part:
    /// the controller, the ball, a manager...), or null. What our components use instead of the
    /// public static names.
    /// </summary>
    protected T? Instance<T>() where T : class => Kernel.Instances.Get<T>();

    public bool IsActiveAndEnabled => !IsDestroyed && enabled && gameObject is not null && gameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    public Routine StartCoroutine(IEnumerator routine) => Kernel.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => Kernel.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    public static void Destroy(GameObject? target) => target?.Destroy();

    public static void Destroy(Component? target) => target?.DestroyComponent();

    public void DontDestroyOnLoad(GameObject target) => Kernel.Scenes.DontDestroyOnLoad(target);

    /// <summary>Removes just this component at the end of the frame.</summary>
    public void DestroyComponent()
    {
        // An unattached component has no kernel to queue on. A queued one stays live until the
        // kernel flushes, so it can still get LateUpdate in this frame.
        if (gameObject is not null && !IsDestroyed)
        {
            Kernel.QueueDestroy(this);
        }
    }

    internal void Bind(GameObject owner) => gameObject = owner;

    internal void RunAwake()
    {
        if (awoken)
        {
            return;
        }
        awoken = true;
        // A component's hooks run with its own game behind the static names, whichever flow made it.
        Kernel.BecomeAmbient();
        Awake();
    }

    internal void RunEnable()
    {
        if (enabledHookRan || IsDestroyed)
        {
            return;
        }
        enabledHookRan = true;
        OnEnable();
    }

    internal void RunDisable()
    {
        if (!enabledHookRan)
        {
            return;
        }
        enabledHookRan = false;
        OnDisable();
    }

    /// <summary>The object went inactive: routines end, OnDisable runs.</summary>
    internal void Deactivated()
    {
        // Clearing Enabled calls only RunDisable; this StopAll belongs to the object going
        // inactive.
        Kernel.Routines.StopAll(this);
        RunDisable();
    }

    internal void RunStart()
    {
        Started = true;
        Start();
    }

    internal void RunDestroy(bool wasActive)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (wasActive)
        {
            RunDisable();
        }
        Kernel.Routines.StopAll(this);
        // A component whose object was never active has not had Awake, so it gets no OnDestroy
        // either.
        if (awoken)
        {
            OnDestroy();
        }
        // Set after the hooks, so OnDisable and OnDestroy still see a live component. A frame list
        // already copied by the kernel may still hold it, and IsActiveAndEnabled then skips it.
        IsDestroyed = true;
        Kernel.Unregister(this);
    }

    internal void DestroyNow()
    {
        var owner = GameObject;
        RunDestroy(owner.ActiveInHierarchy);
        owner.RemoveComponent(this);
    }
}
