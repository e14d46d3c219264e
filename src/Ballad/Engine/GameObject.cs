/*
 * Holds a node's components and keeps its activity, scene membership and destruction consistent
 * across the tree. SetActive flips the object's own flag, and ActiveChanged passes the change to
 * PropagateActive only if the effective activity differs; hooks then run on the parent before its
 * children. Both AddComponent forms go through Attach, which binds and registers before any hook.
 * Destroy queues on the kernel, whose flush calls DestroyImmediate, and that takes down children
 * before the object's own components. OnParentChanged and MoveToScene keep the scene root lists in
 * step with Transform.Parent.
 */
namespace Ballad.Engine;

/// <summary>A named object of a scene: a transform, a tag, an active flag and components.</summary>
public sealed class GameObject
{
    readonly List<Component> components = [];
    bool activeSelf = true;
    string name;

    public GameObject(string name, Scene scene)
    {
        this.name = name;
        Scene = scene;
        Transform = new Transform(this);
        scene.AddRoot(this);
    }

    public string Name
    {
        get => name;
        set => name = value;
    }

    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public Kernel Kernel => Scene.Kernel;
    public bool ActiveSelf => activeSelf;
    public bool IsDestroyed { get; private set; }
    /// <summary>
    /// Set by Kernel.QueueDestroy so that repeated Destroy calls queue the object once. It does not
    /// affect ActiveInHierarchy, so a pending object keeps running until the flush.
    /// </summary>
    internal bool DestroyPending { get; set; }
    public IReadOnlyList<Component> Components => components;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed)
            {
                return false;
            }
            // Recomputed by walking to the root on each read, so one ancestor switched off is
            // enough to make this false.
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject.activeSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }
        // Read before the flag flips, for ActiveChanged to compare with the new state. Under an
        // inactive parent both are false, so the flag changes but no hook runs.
        var before = ActiveInHierarchy;
        activeSelf = value;
        ActiveChanged(before);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component made elsewhere (one with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    void Attach(Component c)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{name}' is destroyed");
        }
        // Bind comes first because Awake may use GameObject or Kernel. On an inactive object the
        // hooks wait, and PropagateActive runs Awake at the first activation.
        c.Bind(this);
        components.Add(c);
        Kernel.Register(c);
        if (ActiveInHierarchy)
        {
            c.RunAwake();
            // Awake may have destroyed or disabled the component, so both are checked after it.
            if (!c.IsDestroyed && c.Enabled)
            {
                c.RunEnable();
            }
        }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class =>
        components.Where(c => !c.IsDestroyed).OfType<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    /// <summary>
    /// Yields matches depth first, the object's own before its children's, and skips whole inactive
    /// branches unless told otherwise. It is lazy over the live component list, so adding a
    /// component while enumerating makes the next step throw.
    /// </summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            yield break;
        }
        foreach (var c in GetComponents<T>())
        {
            yield return c;
        }
        foreach (var child in Transform.Children.ToArray())
        {
            foreach (var c in child.GameObject.GetComponentsInChildren<T>(includeInactive))
            {
                yield return c;
            }
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Destroyed at the end of the frame, like an engine's deferred destroy.</summary>
    public void Destroy() => Kernel.QueueDestroy(this);

    /// <summary>Destroyed now: the newcomer of a one-instance class uses this.</summary>
    public void DestroyImmediate()
    {
        if (IsDestroyed)
        {
            return;
        }
        // Copied because each child detaches itself from this Transform as it is destroyed.
        foreach (var child in Transform.Children.ToArray())
        {
            child.GameObject.DestroyImmediate();
        }
        // Read while IsDestroyed is still false, since ActiveInHierarchy returns false afterwards
        // and RunDestroy would then skip OnDisable.
        var wasActive = ActiveInHierarchy;
        foreach (var c in components.ToArray())
        {
            c.RunDestroy(wasActive);
        }
        IsDestroyed = true;
        Transform.Parent?.DetachChild(Transform);
        Scene.RemoveRoot(this);
        components.Clear();
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    internal void OnParentChanged()
    {
        var parentScene = Transform.Parent?.GameObject.Scene;
        if (Transform.Parent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            // Must happen before MoveToScene, which sees a parent by now and so leaves the old
            // scene's root list alone.
            Scene.RemoveRoot(this);
            if (parentScene is not null && parentScene != Scene)
            {
                MoveToScene(parentScene);
            }
        }
    }

    internal void MoveToScene(Scene scene)
    {
        // Only a parentless object sits in a root list; the children reached by the recursion just
        // take the new Scene.
        var isRoot = Transform.Parent is null;
        if (isRoot)
        {
            Scene.RemoveRoot(this);
        }
        Scene = scene;
        if (isRoot)
        {
            scene.AddRoot(this);
        }
        foreach (var child in Transform.Children)
        {
            child.GameObject.MoveToScene(scene);
        }
    }

    /// <summary>Fires enable/disable hooks down the subtree after the effective activity changed.</summary>
    internal void ActiveChanged(bool wasActive)
    {
        // The caller has to read wasActive before making its change, or the two values match and
        // no hook runs.
        var isActive = ActiveInHierarchy;
        if (isActive == wasActive)
        {
            return;
        }
        PropagateActive(isActive);
    }

    void PropagateActive(bool nowActive)
    {
        if (nowActive && !activeSelf)
        {
            return;
        }
        // Copied because a hook may add components; those get their own Awake and OnEnable through
        // Attach.
        foreach (var c in components.ToArray())
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            if (nowActive)
            {
                c.RunAwake();
                if (c.Enabled && !c.IsDestroyed)
                {
                    c.RunEnable();
                }
            }
            else
            {
                // Called for disabled components too, so their routines stop; their OnDisable does
                // not run a second time.
                c.Deactivated();
            }
        }
        foreach (var child in Transform.Children.ToArray())
        {
            // A child with its own flag off was inactive before and stays so. With B off under A,
            // and C under B, switching A runs no hooks on B or C.
            if (child.GameObject.activeSelf)
            {
                child.GameObject.PropagateActive(nowActive);
            }
        }
    }

    public override string ToString() => $"GameObject({name})";
}
