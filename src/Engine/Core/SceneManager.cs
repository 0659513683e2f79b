namespace PoseStack.Engine;

/// <summary>
/// Scenes registered by name with a builder, the active scene and the persistent scene that no load
/// touches. A synchronous load happens at the end of the frame it was asked in; an asynchronous one
/// completes at the start of the next frame.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly GameEngine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<(string Name, AsyncOperation? Operation)> _requests = [];
    private Scene? _building;

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
        PersistentScene = new Scene(PersistentSceneName);
        ActiveScene = new Scene("");
    }

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    /// <summary>Where a new root object goes: the scene being built, else the active scene.</summary>
    public Scene SceneForNewObjects => _building ?? ActiveScene;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> RegisteredNames => _builders.Keys;

    /// <summary>Registers a scene; the builder fills a fresh, empty scene with its objects.</summary>
    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _builders[name] = builder;
    }

    /// <summary>Replaces the active scene at the end of this frame.</summary>
    public void Load(string name)
    {
        Require(name);
        _requests.Add((name, null));
    }

    /// <summary>Replaces the active scene at the start of the next frame; the operation is done then.</summary>
    public AsyncOperation LoadAsync(string name)
    {
        Require(name);
        var operation = new AsyncOperation();
        _requests.Add((name, operation));
        return operation;
    }

    /// <summary>Moves an object's whole hierarchy into the persistent scene, which no load unloads.</summary>
    public void MarkPersistent(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene == PersistentScene)
        {
            return;
        }

        root.Scene?.RemoveRoot(root);
        PersistentScene.AddRoot(root);
    }

    public bool IsPersistent(SceneObject obj) => obj.Transform.Root.SceneObject.Scene == PersistentScene;

    /// <summary>Builds a scene at once, replacing the active one. Hosts use it for the first scene.</summary>
    public void LoadNow(string name)
    {
        Require(name);
        Replace(name);
    }

    /// <summary>
    /// Builds a scene unseen beside the active one and takes it down at once, within the call: its
    /// objects are made and get their created and enabled calls, then their disabled and destroyed
    /// ones, and no frame sees them. A scene's first build runs the code of its objects for the first
    /// time (types set up, first calls bound), which cost the first round's load several
    /// milliseconds; built once ahead, its load runs warm. No first-frame call runs, so nothing a
    /// scene decides at its start (its random choices among them) happens here, and its colliders
    /// leave before any step or query puts them into the world.
    /// </summary>
    public void Rehearse(string name)
    {
        Require(name);
        var scene = new Scene(name);
        try
        {
            Build(scene);
        }
        finally
        {
            scene.RemoveAllNow();
        }
    }

    /// <summary>The first live object with this name among the roots of the loaded scenes, persistent first.</summary>
    public SceneObject? FindRoot(string name) => PersistentScene.FindRoot(name) ?? ActiveScene.FindRoot(name);

    /// <summary>An object by path "Root/Child/Grandchild" in the loaded scenes, or null.</summary>
    public SceneObject? FindByPath(string path)
    {
        var parts = path.Split('/');
        var node = FindRoot(parts[0]);
        for (var i = 1; node is not null && i < parts.Length; i++)
        {
            node = node.FindChild(parts[i]);
        }

        return node;
    }

    internal void RunAsyncLoads()
    {
        for (var i = 0; i < _requests.Count; i++)
        {
            var (name, operation) = _requests[i];
            if (operation is null)
            {
                continue;
            }

            _requests.RemoveAt(i);
            Replace(name);
            operation.Complete();
            return;
        }
    }

    internal void RunSyncLoads()
    {
        for (var i = 0; i < _requests.Count; i++)
        {
            var (name, operation) = _requests[i];
            if (operation is not null)
            {
                continue;
            }

            _requests.RemoveAt(i);
            Replace(name);
            return;
        }
    }

    private void Require(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
        }
    }

    private void Replace(string name)
    {
        ActiveScene.RemoveAllNow();
        _engine.Scheduler.Compact();
        var scene = new Scene(name);
        ActiveScene = scene;
        Build(scene);
        _engine.Time.SceneLoadTime = _engine.Time.Time;
        _engine.Log.Info($"scene '{name}' loaded");
    }

    /// <summary>Runs the scene's builder with new objects going into it, their first calls batched till it ends.</summary>
    private void Build(Scene scene)
    {
        _building = scene;
        _engine.Scheduler.BeginBatch();
        try
        {
            _builders[scene.Name](scene);
        }
        finally
        {
            _building = null;
            _engine.Scheduler.EndBatch();
        }
    }
}
