namespace Ballad.Engine;

/// <summary>
/// The one current instance of its class in its kernel: the first one created claims it; a
/// second copy destroys its object at once. <see cref="instance"/> shows the ambient game's.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    /// <summary>The ambient game's instance (public surface; our own code gets its parts handed in).</summary>
    public static T? instance => Kernel.Ambient?.Instances.Get<T>();

    /// <summary>False on the copy that is destroying itself, so subclasses skip their set-up.</summary>
    protected bool IsInstance => IsAttached && Kernel.Instances.Get<T>() == this;

    protected override void Awake()
    {
        if (Kernel.Instances.Get<T>() is { IsDestroyed: false } rival && rival != this)
        {
            GameObject.DestroyImmediate();
            return;
        }
        Kernel.Instances.Claim((T)this);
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
        if (IsAttached)
        {
            Kernel.Instances.Release((T)this);
        }
    }
}

/// <summary>A one-instance component that survives scene changes.</summary>
public abstract class PersistentSingleton<T> : Singleton<T> where T : PersistentSingleton<T>
{
    protected override bool SurvivesSceneChanges => true;
}
