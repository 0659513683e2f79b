/*
 * Keeps a scene's root objects, each held once, and hands the scene down to an object's hierarchy
 * when it is added as a root.
 */
namespace PoseStack.Engine;

/// <summary>A loaded scene: a name and its root objects in creation order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => _roots.Count;

    public SceneObject GetRoot(int index) => _roots[index];

    /// <summary>The first root object with this name, or null.</summary>
    public SceneObject? FindRoot(string name)
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            // Entries that are no longer alive can still be listed; they are skipped here, but
            // RootCount and GetRoot include them.
            if (_roots[i].IsAlive && _roots[i].Name == name)
            {
                return _roots[i];
            }
        }

        return null;
    }

    public override string ToString() => Name;

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj))
        {
            _roots.Add(obj);
        }

        obj.SetSceneRecursive(this);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);


    internal void RemoveAllNow()
    {
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            // RemoveNow may shrink the list by more than one: if removing index 4 leaves two
            // roots, 3 and 2 are skipped and the walk resumes at 1.
            if (i < _roots.Count)
            {
                _roots[i].RemoveNow();
            }
        }

        _roots.Clear();
        IsLoaded = false;
    }
}
