namespace BattleKit.Platform;

/// <summary>
/// The active scene, the persistent scene of objects kept across loads, and scene loading by name.
/// A scene comes from a builder registered in code or else from the scene document assets/Scenes/NAME.yaml.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly Runtime _runtime;
    private readonly Dictionary<string, Action<Runtime>> _builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> _pending = [];

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        ActiveScene = new Scene("Untitled", persistent: false);
        PersistentScene = new Scene(PersistentSceneName, persistent: true);
    }

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    /// <summary>Raised after a scene was loaded and its objects woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Reads scene documents; set by the runtime from its assets folder.</summary>
    internal Func<string, IReadOnlyList<GameObject>?>? DocumentReader { get; set; }

    /// <summary>Registers a scene made in code (tools and tests); it wins over a document of the same name.</summary>
    public void Register(string name, Action<Runtime> build) => _builders[name] = build;

    public bool Exists(string name) => _builders.ContainsKey(name) || Read(name, probe: true) is not null;

    /// <summary>
    /// Unloads the active scene (objects kept by DontDestroyOnLoad stay) and loads the named one at once.
    /// A scene that cannot be read throws before anything is unloaded.
    /// </summary>
    public Scene Load(string name)
    {
        var prepared = Prepare(name);
        return Switch(name, prepared);
    }

    /// <summary>Loads over the next frames; yield the operation from a routine to wait for it.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        _pending.Add(op);
        return op;
    }

    internal void StepPending()
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            if (op.Prepared is null)
            {
                try
                {
                    var prepared = Prepare(op.SceneName);
                    op.Prepared = () => prepared;
                    op.Progress = 0.9f;
                }
                catch (Exception ex) when (ex is AssetException or InvalidOperationException)
                {
                    op.Error = ex.Message;
                    op.Progress = 1f;
                    op.IsDone = true;
                    _runtime.ReportError($"Scene \"{op.SceneName}\" was not loaded", ex);
                    _pending.RemoveAt(i--);
                }
                continue;
            }
            _pending.RemoveAt(i--);
            try
            {
                op.Scene = Switch(op.SceneName, op.Prepared());
            }
            catch (Exception ex)
            {
                op.Error = ex.Message;
                _runtime.ReportError($"Scene \"{op.SceneName}\" failed while loading", ex);
            }
            op.Progress = 1f;
            op.IsDone = true;
        }
    }

    private IReadOnlyList<GameObject>? Prepare(string name)
    {
        if (_builders.ContainsKey(name))
        {
            return null;
        }
        return Read(name, probe: false) ?? throw new AssetException($"There is no scene named \"{name}\".");
    }

    private IReadOnlyList<GameObject>? Read(string name, bool probe)
    {
        if (DocumentReader is null)
        {
            return null;
        }
        if (probe)
        {
            try
            {
                return DocumentReader(name);
            }
            catch (AssetException)
            {
                return [];
            }
        }
        return DocumentReader(name);
    }

    private Scene Switch(string name, IReadOnlyList<GameObject>? templates)
    {
        var old = ActiveScene;
        // OnDestroy hooks may create objects in the old scene; sweep until it is empty.
        for (var pass = 0; pass < 8 && old._roots.Count > 0; pass++)
        {
            foreach (var root in old.GetRootObjects())
            {
                _runtime.Destroy(root);
            }
        }
        old.IsLoaded = false;
        // Every load re-seeds the shared generator from the clock; a battle scene then seeds it its own way.
        var ticks = _runtime.Clock.UtcNow.Ticks;
        _runtime.Random.Seed((int)(ticks ^ (ticks >> 32)));
        var scene = new Scene(name, persistent: false);
        ActiveScene = scene;
        if (templates is null)
        {
            _builders[name](_runtime);
        }
        else
        {
            _runtime.InstantiateRoots(templates);
        }
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    internal void AddRoot(GameObject go, Scene scene)
    {
        go._scene = scene;
        scene._roots.Add(go.Transform);
    }

    /// <summary>Moves a root object (and its tree) into the persistent scene.</summary>
    internal void MakePersistent(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.IsTemplate || root.IsDestroyed || root._scene == PersistentScene)
        {
            return;
        }
        root._scene?.RemoveRoot(root);
        AddRoot(root, PersistentScene);
        _runtime.NoteSubtreeMoved(root.Transform);
    }
}
