namespace Ballad.Engine;

/// <summary>
/// Scenes by name. A load happens at the start of the next frame: the current scene's objects are
/// destroyed (those kept with DontDestroyOnLoad live in the persistent scene) and the new one is built.
/// </summary>
public sealed class SceneManager
{
    readonly Kernel kernel;
    readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    string? pending;

    internal SceneManager(Kernel kernel)
    {
        this.kernel = kernel;
        Persistent = new Scene(kernel, "DontDestroyOnLoad");
        ActiveScene = new Scene(kernel, "");
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Objects that survive scene changes.</summary>
    public Scene Persistent { get; }

    public string ActiveSceneName => ActiveScene.Name;
    public string? PendingScene => pending;

    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> build) => builders[name] = build;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            throw new ArgumentException($"no scene named '{name}'", nameof(name));
        }
        pending = name;
    }

    /// <summary>Loads a scene now; for start-up and tests.</summary>
    public Scene LoadSceneNow(string name)
    {
        if (!builders.TryGetValue(name, out var build))
        {
            throw new ArgumentException($"no scene named '{name}'", nameof(name));
        }
        pending = null;
        kernel.BecomeAmbient();
        ActiveScene.DestroyAll();
        ActiveScene = new Scene(kernel, name);
        build(ActiveScene);
        SceneLoaded?.Invoke(ActiveScene);
        return ActiveScene;
    }

    /// <summary>Loads the scene asked for, if any; true when one was loaded.</summary>
    internal bool ApplyPending()
    {
        if (pending is { } name)
        {
            LoadSceneNow(name);
            return true;
        }
        return false;
    }

    internal void DestroyAll()
    {
        pending = null;
        ActiveScene.DestroyAll();
        Persistent.DestroyAll();
    }

    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }
        if (root.GameObject.Scene != Persistent)
        {
            root.GameObject.MoveToScene(Persistent);
        }
    }

    IEnumerable<GameObject> Live()
    {
        foreach (var go in Persistent.AllObjects())
        {
            yield return go;
        }
        foreach (var go in ActiveScene.AllObjects())
        {
            yield return go;
        }
    }

    /// <summary>The first active object with this name, in the persistent then the active scene.</summary>
    public GameObject? Find(string name) => Live().FirstOrDefault(g => g.Name == name && g.ActiveInHierarchy);

    public GameObject? FindWithTag(string tag) => Live().FirstOrDefault(g => g.Tag == tag && g.ActiveInHierarchy);

    public IReadOnlyList<GameObject> FindGameObjectsWithTag(string tag) =>
        Live().Where(g => g.Tag == tag && g.ActiveInHierarchy).ToList();

    public T? FindObjectOfType<T>() where T : class =>
        Live().Where(g => g.ActiveInHierarchy).Select(g => g.GetComponent<T>()).FirstOrDefault(c => c is not null);
}
