namespace Ballad.Engine;

/// <summary>
/// The one current instance of its class: the first one created claims <see cref="instance"/>;
/// a second copy destroys its object at once.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    public static T? instance { get; private set; }

    /// <summary>False on the copy that is destroying itself, so subclasses skip their set-up.</summary>
    protected bool IsInstance => instance == this;

    protected override void Awake()
    {
        // An instance left by another kernel (a finished test world) is stale, not a rival.
        if (instance is not null && instance != this && !instance.IsDestroyed && instance.Kernel == Kernel)
        {
            GameObject.DestroyImmediate();
            return;
        }
        instance = (T)this;
        var self = (T)this;
        Kernel.Instances.OnDispose(() =>
        {
            if (instance == self)
            {
                instance = null;
            }
        });
        if (SurvivesSceneChanges)
        {
            DontDestroyOnLoad(GameObject);
        }
        OnBecameInstance();
    }

    protected virtual bool SurvivesSceneChanges => false;

    /// <summary>Runs once on the instance, in place of Awake.</summary>
    protected virtual void OnBecameInstance() { }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}

/// <summary>A one-instance component that survives scene changes.</summary>
public abstract class PersistentSingleton<T> : Singleton<T> where T : PersistentSingleton<T>
{
    protected override bool SurvivesSceneChanges => true;
}
