namespace PoseStack.Engine;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a placement in the hierarchy and
/// a list of behaviours. A new root object joins the scene being built, or else the active scene.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Behaviour> _behaviours = [];
    private string _tag = Tags.Untagged;
    private int _layer;
    private bool _activeSelf = true;

    public SceneObject(string name = "SceneObject", SceneObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        Engine = GameEngine.Current ?? throw new InvalidOperationException("a scene object needs a running GameEngine");
        if (parent is null)
        {
            Scene = Engine.Scenes.SceneForNewObjects;
            Scene.AddRoot(this);
            ActiveInHierarchy = true;
        }
        else
        {
            Transform.SetParent(parent.Transform, keepWorld: false);
        }
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    public GameEngine Engine { get; }

    /// <summary>The scene that holds this object's root.</summary>
    public Scene? Scene { get; private set; }

    public string Tag
    {
        get => _tag;
        set
        {
            if (!Engine.TagNames.IsDefined(value))
            {
                throw new ArgumentException($"tag '{value}' is not defined", nameof(value));
            }

            _tag = value;
        }
    }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or >= Layers.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0 to 31");
            }

            if (_layer == value)
            {
                return;
            }

            _layer = value;
            for (var i = 0; i < _behaviours.Count; i++)
            {
                _behaviours[i].ObjectLayerChanged();
            }
        }
    }

    public bool IsAlive { get; private set; } = true;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active; only such objects update, draw and collide.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public int ChildCount => Transform.ChildCount;

    public SceneObject GetChild(int index) => Transform.GetChild(index).SceneObject;

    public int BehaviourCount => _behaviours.Count;

    public Behaviour GetBehaviourAt(int index) => _behaviours[index];

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    public T AddBehaviour<T>()
        where T : Behaviour, new() => AddBehaviour(new T());

    /// <summary>
    /// Attaches a behaviour. Its created call runs at once, or, while a scene or template is being built,
    /// once the whole tree exists, so that scene data set after attaching is in place and siblings find each other.
    /// </summary>
    public T AddBehaviour<T>(T behaviour)
        where T : Behaviour
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"cannot add a behaviour to destroyed object '{Name}'");
        }

        if (behaviour.IsAttached)
        {
            throw new InvalidOperationException($"{behaviour.GetType().Name} is already attached");
        }

        _behaviours.Add(behaviour);
        Engine.Scheduler.Attach(behaviour, this);
        return behaviour;
    }

    /// <summary>The first live behaviour of type T on this object, or null.</summary>
    public T? GetBehaviour<T>()
        where T : class
    {
        for (var i = 0; i < _behaviours.Count; i++)
        {
            if (_behaviours[i].IsAlive && _behaviours[i] is T match)
            {
                return match;
            }
        }

        return null;
    }

    public void GetBehaviours<T>(List<T> results)
        where T : class
    {
        for (var i = 0; i < _behaviours.Count; i++)
        {
            if (_behaviours[i].IsAlive && _behaviours[i] is T match)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>Depth first, this object first.</summary>
    public T? GetBehaviourInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetBehaviour<T>();
        if (own is not null)
        {
            return own;
        }

        for (var i = 0; i < ChildCount; i++)
        {
            var found = GetChild(i).GetBehaviourInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetBehavioursInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetBehaviours(results);
        for (var i = 0; i < ChildCount; i++)
        {
            GetChild(i).GetBehavioursInChildren(results, includeInactive);
        }
    }

    /// <summary>This object first, then up through the ancestors.</summary>
    public T? GetBehaviourInParent<T>()
        where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var found = o.GetBehaviour<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first direct child with this name, or null.</summary>
    public SceneObject? FindChild(string name) => Transform.Find(name)?.SceneObject;

    /// <summary>
    /// Marks this object, its descendants and their behaviours destroyed at once; they leave the
    /// scene at the end of the frame.
    /// </summary>
    public void Destroy()
    {
        if (!IsAlive)
        {
            return;
        }

        MarkDestroyed();
        Engine.Scheduler.QueueObjectRemoval(this);
    }

    public static void Destroy(SceneObject? obj) => obj?.Destroy();

    public override string ToString() => Name;

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        for (var i = 0; i < ChildCount; i++)
        {
            GetChild(i).SetSceneRecursive(scene);
        }
    }

    internal void OnHierarchyChanged()
    {
        RefreshActiveInHierarchy();
        for (var i = 0; i < _behaviours.Count; i++)
        {
            _behaviours[i].ObjectHierarchyChanged();
        }

        for (var i = 0; i < ChildCount; i++)
        {
            GetChild(i).NotifyAncestorChanged();
        }
    }

    internal void RemoveBehaviour(Behaviour behaviour) => _behaviours.Remove(behaviour);

    /// <summary>Removes the object now: destroyed calls for every behaviour below it, then detaching.</summary>
    internal void RemoveNow()
    {
        MarkDestroyed();
        for (var i = ChildCount - 1; i >= 0; i--)
        {
            GetChild(i).RemoveNow();
        }

        for (var i = _behaviours.Count - 1; i >= 0; i--)
        {
            Engine.Scheduler.RemoveNow(_behaviours[i]);
        }

        _behaviours.Clear();
        if (Parent is null)
        {
            Scene?.RemoveRoot(this);
        }
        else
        {
            Transform.DetachForDestroy();
        }

        Scene = null;
    }

    private void NotifyAncestorChanged()
    {
        for (var i = 0; i < _behaviours.Count; i++)
        {
            _behaviours[i].ObjectHierarchyChanged();
        }

        for (var i = 0; i < ChildCount; i++)
        {
            GetChild(i).NotifyAncestorChanged();
        }
    }

    private void MarkDestroyed()
    {
        if (!IsAlive)
        {
            return;
        }

        IsAlive = false;
        for (var i = 0; i < _behaviours.Count; i++)
        {
            _behaviours[i].MarkDestroyed();
        }

        for (var i = 0; i < ChildCount; i++)
        {
            GetChild(i).MarkDestroyed();
        }
    }

    private void RefreshActiveInHierarchy()
    {
        var active = _activeSelf && IsAlive && (Parent?.ActiveInHierarchy ?? true);
        if (active == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = active;
        for (var i = 0; i < _behaviours.Count; i++)
        {
            _behaviours[i].RefreshEnabledState();
        }

        for (var i = 0; i < ChildCount; i++)
        {
            GetChild(i).RefreshActiveInHierarchy();
        }
    }
}
