/*
 * Owns the list of root objects of one scene and reaches the rest through their transforms.
 * AddRoot and RemoveRoot keep the list, while AllObjects and DestroyAll work on copies, so objects
 * may be destroyed or moved during a walk.
 */
namespace Ballad.Engine;

/// <summary>A set of root objects loaded and unloaded together.</summary>
public sealed class Scene
{
    readonly List<GameObject> roots = [];

    internal Scene(Kernel kernel, string name)
    {
        Kernel = kernel;
        Name = name;
    }

    public Kernel Kernel { get; }
    public string Name { get; }
    public IReadOnlyList<GameObject> Roots => roots;

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        // The parent's scene wins over this one, so a child is created in the same scene as its
        // parent.
        var go = new GameObject(name, parent?.GameObject.Scene ?? this);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, worldPositionStays: false);
        }
        return go;
    }

    /// <summary>Every live object of the scene, depth first, parents before children.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var root in roots.ToArray())
        {
            foreach (var go in Walk(root))
            {
                yield return go;
            }
        }
    }

    static IEnumerable<GameObject> Walk(GameObject go)
    {
        yield return go;
        // Copied only when the walk gets past the parent, so children the caller adds while
        // handling the parent are visited too.
        foreach (var child in go.Transform.Children.ToArray())
        {
            foreach (var d in Walk(child.GameObject))
            {
                yield return d;
            }
        }
    }

    internal void AddRoot(GameObject go)
    {
        // Keeps a root listed once, however often it is added.
        if (!roots.Contains(go))
        {
            roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal void DestroyAll()
    {
        foreach (var root in roots.ToArray())
        {
            root.DestroyImmediate();
        }
    }
}
