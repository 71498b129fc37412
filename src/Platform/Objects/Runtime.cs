using System.Numerics;
using BattleKit.Platform.Logging;

namespace BattleKit.Platform;

public sealed class RuntimeOptions
{
    /// <summary>The device clock; the system clock when null.</summary>
    public IClock? Clock { get; init; }

    /// <summary>The log; standard error when null.</summary>
    public Log? Log { get; init; }

    /// <summary>Folder holding Scenes/ and Resources/; scenes and resources from files are off when null.</summary>
    public string? AssetsRoot { get; init; }

    /// <summary>Seed of the shared random generator; from the clock when null.</summary>
    public int? RandomSeed { get; init; }
}

/// <summary>
/// One game world: objects, frame time, routines, scenes, resources, the shared random generator and input.
/// Engine-style static helpers (<see cref="Time"/>, <see cref="GameRandom"/>, <see cref="GameObject.Find"/>)
/// reach the current runtime: the one being stepped on this thread, else the one made current in this async flow.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic]
    private static Runtime? _frame;
    private static readonly AsyncLocal<Runtime?> Ambient = new();

    private long _serial;
    private int _errorCount;
    private readonly Dictionary<Type, Component> _singletons = [];

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Clock = options.Clock ?? new SystemClock();
        Log = options.Log ?? new Log(new TextWriterLogSink(Console.Error));
        Time = new FrameTime();
        Input = new InputState();
        Random = new RandomSource(options.RandomSeed ?? (int)(Clock.UtcNow.Ticks ^ (Clock.UtcNow.Ticks >> 32)));
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Calls = new CallScheduler(this);
        Scenes = new SceneManager(this);
        Components = new ComponentRegistry();
        ValueReaders = new ValueReaders();
        ValueReaders.RegisterScalar(text => Rendering.Color.TryParseHex(text, out var color)
            ? color
            : throw new FormatException("a colour is written #RRGGBB or #RRGGBBAA"));
        Resources = new ResourceStore(this, options.AssetsRoot);
        Scenes.DocumentReader = Resources.ReadSceneDocument;
        Ambient.Value = this;
    }

    /// <summary>The runtime engine-style code on this thread or async flow works with; null when none.</summary>
    public static Runtime? Current => _frame ?? Ambient.Value;

    public static Runtime RequireCurrent =>
        Current ?? throw new InvalidOperationException("No runtime is current: create one, or step it, on this thread.");

    /// <summary>Makes this runtime current for the calling async flow (the constructor already does).</summary>
    public void MakeCurrent() => Ambient.Value = this;

    internal static Runtime? EnterFrameScope(Runtime runtime)
    {
        var previous = _frame;
        _frame = runtime;
        return previous;
    }

    internal static void ExitFrameScope(Runtime? previous) => _frame = previous;

    public IClock Clock { get; set; }

    public Log Log { get; set; }

    public FrameTime Time { get; }

    public InputState Input { get; }

    /// <summary>The shared generator (battle scenes re-seed it); build an own <see cref="RandomSource"/> for other draws.</summary>
    public RandomSource Random { get; }

    public Lifecycle Lifecycle { get; }

    public RoutineScheduler Routines { get; }

    internal CallScheduler Calls { get; }

    public SceneManager Scenes { get; }

    /// <summary>Component types by the names scene and template documents use.</summary>
    public ComponentRegistry Components { get; }

    /// <summary>Parsers for document values of types the runtime does not know.</summary>
    public ValueReaders ValueReaders { get; }

    public ResourceStore Resources { get; }

    /// <summary>The engine, design data, services and managers of this world (see <see cref="ServiceRegistry"/>).</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Provided by the UI toolkit; the runner taps through it.</summary>
    public IHitTester? HitTester { get; set; }

    public FramePhase Phase { get; private set; }

    /// <summary>Errors reported by hooks, routines and loads so far (each also went to the log).</summary>
    public int ErrorCount => _errorCount;

    /// <summary>Raised each frame right after input was applied (pointer routing, gestures).</summary>
    public event Action<Runtime>? InputApplied;

    /// <summary>Raised after the fixed updates of each fixed step (the physics steps here).</summary>
    public event Action<Runtime>? FixedStepped;

    /// <summary>Raised each frame after the late updates; the drawing layer draws here.</summary>
    public event Action<Runtime>? Drawing;

    internal long NextSerial() => ++_serial;

    /// <summary>An object and its tree took another place in the hierarchy order (parent, sibling index, scene).</summary>
    internal event Action<Transform>? SubtreeMoved;

    internal void NoteSubtreeMoved(Transform moved) => SubtreeMoved?.Invoke(moved);

    /// <summary>The last error reported (message and exception), for runners that fail on errors.</summary>
    public (string Message, Exception? Exception) LastError { get; private set; }

    internal void ReportError(string message, Exception? exception)
    {
        _errorCount++;
        LastError = (message, exception);
        Log.Error(LogCategory, exception is null ? message : $"{message}: {exception}");
    }

    internal const string LogCategory = "runtime";

    /// <summary>
    /// One frame of <paramref name="realDeltaSeconds"/>: input, fixed steps on the scaled time accumulated, starts
    /// and updates, scheduled calls and routine resumes, late updates, drawing, end-of-frame resumes, deferred destroys.
    /// </summary>
    public void Step(float realDeltaSeconds)
    {
        if (Phase != FramePhase.Idle)
        {
            throw new InvalidOperationException("A frame cannot be stepped from inside a frame.");
        }
        var previous = EnterFrameScope(this);
        try
        {
            Phase = FramePhase.Input;
            Time.BeginFrame(realDeltaSeconds);
            Input.BeginFrame();
            InputApplied?.Invoke(this);
            Scenes.StepPending();

            Phase = FramePhase.FixedStep;
            Lifecycle.RunPendingStarts();
            while (Time.TryTakeFixedStep())
            {
                Time.InFixedStep = true;
                try
                {
                    Lifecycle.RunFixedUpdates();
                    FixedStepped?.Invoke(this);
                    Routines.AfterFixedStep();
                }
                finally
                {
                    Time.InFixedStep = false;
                }
            }

            Phase = FramePhase.Update;
            Lifecycle.RunPendingStarts();
            Lifecycle.RunUpdates();

            Phase = FramePhase.Routines;
            Calls.Run();
            Routines.ResumeFrame();

            Phase = FramePhase.LateUpdate;
            Lifecycle.RunLateUpdates();

            Phase = FramePhase.Draw;
            Drawing?.Invoke(this);

            Phase = FramePhase.EndOfFrame;
            Routines.ResumeEndOfFrame();

            Phase = FramePhase.Cleanup;
            Lifecycle.RunDeferredDestroys();
            Routines.Sweep();
        }
        finally
        {
            Phase = FramePhase.Idle;
            ExitFrameScope(previous);
        }
    }

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }
        return go;
    }

    /// <summary>
    /// Destroys an object (with its children) or a component. At once when <paramref name="delay"/> is 0: hooks run,
    /// it leaves the tree and reads as absent. Otherwise after that many seconds (scaled unless
    /// <paramref name="unscaled"/>), at the end of a frame.
    /// </summary>
    public void Destroy(RuntimeObject? target, float delay = 0f, bool unscaled = false)
    {
        if (target is Transform t)
        {
            target = t.GameObject;
        }
        Lifecycle.Destroy(target, delay, unscaled);
    }

    /// <summary>Keeps the object's whole tree alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject target) => Scenes.MakePersistent(target);

    /// <summary>
    /// A deep copy of <paramref name="original"/> (a template or a live object): under <paramref name="parent"/>
    /// keeping its local layout, or its world placement with <paramref name="worldPositionStays"/>; otherwise a
    /// root of the active scene. Copies of active objects are woken at once.
    /// </summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot copy the destroyed object {original.Name}.");
        }
        var map = new CloneMap();
        var copy = ObjectCloner.CloneTree(this, original, map);
        Vector3 worldPos = default;
        float worldAngle = 0;
        Vector3 worldScale = default;
        if (worldPositionStays && !original.IsTemplate)
        {
            worldPos = original.Transform.Position;
            worldAngle = original.Transform.Angle;
            worldScale = original.Transform.LossyScale;
        }
        Adopt(copy, parent);
        if (worldPositionStays && !original.IsTemplate && parent is not null)
        {
            var ct = copy.Transform;
            ct.Angle = worldAngle;
            var ps = parent.LossyScale;
            ct.LocalScale = new Vector3(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y, ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
            ct.Position = worldPos;
        }
        Lifecycle.RefreshActive(copy);
        return copy;
    }

    /// <summary>A copy placed at a world position and angle.</summary>
    public GameObject Instantiate(GameObject original, Vector3 position, float angle, Transform? parent = null)
    {
        var map = new CloneMap();
        var copy = ObjectCloner.CloneTree(this, original, map);
        Adopt(copy, parent);
        copy.Transform.Position = position;
        copy.Transform.Angle = angle;
        Lifecycle.RefreshActive(copy);
        return copy;
    }

    /// <summary>Copies the object of <paramref name="original"/> and returns the matching component of the copy.</summary>
    public T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        var go = Instantiate(original.GameObject, parent, worldPositionStays);
        var index = original.GameObject._components.IndexOf(original);
        return index >= 0 && index < go._components.Count && go._components[index] is T same
            ? same
            : go.GetComponent<T>() ?? throw new InvalidOperationException($"The copy of {original.Name} lacks {typeof(T).Name}.");
    }

    /// <summary>Live copies of a scene's template roots, references between them kept; woken in order.</summary>
    internal void InstantiateRoots(IReadOnlyList<GameObject> templates)
    {
        var copies = ObjectCloner.CloneTrees(this, templates, new CloneMap());
        foreach (var copy in copies)
        {
            Adopt(copy, null);
        }
        foreach (var copy in copies)
        {
            Lifecycle.RefreshActive(copy);
        }
    }

    private void Adopt(GameObject copy, Transform? parent)
    {
        if (parent is not null)
        {
            if (parent.IsDestroyed || parent.GameObject.IsTemplate)
            {
                throw new InvalidOperationException($"Cannot place a copy under {parent.Name}: it is destroyed or a template.");
            }
            copy.Transform._parent = parent;
            parent._children.Add(copy.Transform);
        }
        else
        {
            Scenes.AddRoot(copy, Scenes.ActiveScene);
        }
        Track(copy);
    }

    private void Track(GameObject go)
    {
        foreach (var c in go._components)
        {
            Lifecycle.Track(c);
        }
        foreach (var child in go.Transform._children)
        {
            Track(child.GameObject);
        }
    }

    /// <summary>
    /// An active object by name anywhere (no '/'), or by a path of names from a root ("Canvas/Home/Shop").
    /// </summary>
    public GameObject? Find(string nameOrPath) => FindCore(nameOrPath, includeInactive: false);

    /// <summary>As <see cref="Find"/>, inactive objects included.</summary>
    public GameObject? FindIncludingInactive(string nameOrPath) => FindCore(nameOrPath, includeInactive: true);

    private GameObject? FindCore(string nameOrPath, bool includeInactive)
    {
        var trimmed = nameOrPath.TrimStart('/');
        var slash = trimmed.IndexOf('/');
        if (slash < 0)
        {
            foreach (var root in Roots())
            {
                var found = FindByName(root, trimmed, includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
            return null;
        }
        var first = trimmed[..slash];
        foreach (var root in Roots())
        {
            if (root.GameObject.Name != first || (!includeInactive && !root.GameObject.ActiveInHierarchy))
            {
                continue;
            }
            var target = root.Find(trimmed[(slash + 1)..]);
            if (target is not null && (includeInactive || target.GameObject.ActiveInHierarchy))
            {
                return target.GameObject;
            }
        }
        return null;
    }

    private static GameObject? FindByName(Transform t, string name, bool includeInactive)
    {
        if (!includeInactive && !t.GameObject.ActiveInHierarchy)
        {
            return null;
        }
        if (t.GameObject.Name == name)
        {
            return t.GameObject;
        }
        foreach (var child in t._children)
        {
            var found = FindByName(child, name, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Roots of the active scene, then of the persistent scene, as they are now.</summary>
    public RootWalk Roots() => new(this);

    // Snapshot buffers for root walks; a walk inside a walk takes a second one.
    private readonly Stack<List<Transform>> _rootBuffers = new();

    internal List<Transform> RentRootBuffer() => _rootBuffers.TryPop(out var buffer) ? buffer : [];

    internal void ReturnRootBuffer(List<Transform> buffer)
    {
        buffer.Clear();
        _rootBuffers.Push(buffer);
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var root in Roots())
        {
            foreach (var t in root.GameObject.GetComponentsInChildren<Transform>())
            {
                if (t.GameObject.CompareTag(tag))
                {
                    return t.GameObject;
                }
            }
        }
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in Roots())
        {
            var found = root.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var root in Roots())
        {
            result.AddRange(root.GameObject.GetComponentsInChildren<T>(includeInactive));
        }
        return result;
    }

    /// <summary>Sends a named message to every root object and its descendants ("ChangeLanguage").</summary>
    public void BroadcastToAll(string method, object? argument = null, bool includeInactive = false)
    {
        var previous = EnterFrameScope(this);
        try
        {
            foreach (var root in Roots())
            {
                if (!root.IsDestroyed)
                {
                    root.GameObject.BroadcastMessage(method, argument, includeInactive);
                }
            }
        }
        finally
        {
            ExitFrameScope(previous);
        }
    }

    /// <summary>Whether the application is in front, as the last focus change said (it starts in front).</summary>
    public bool HasApplicationFocus { get; private set; } = true;

    /// <summary>The window gained or lost focus: "OnApplicationFocus(bool)" goes to every active component.</summary>
    public void SetApplicationFocus(bool hasFocus)
    {
        HasApplicationFocus = hasFocus;
        BroadcastToAll("OnApplicationFocus", hasFocus);
    }

    /// <summary>The application was paused or resumed: "OnApplicationPause(bool)" goes to every active component.</summary>
    public void SetApplicationPaused(bool paused) => BroadcastToAll("OnApplicationPause", paused);

    /// <summary>True once <see cref="RequestQuit"/> was called.</summary>
    public bool IsQuitRequested { get; private set; }

    /// <summary>Raised when game code asks to leave; the host closes its window and calls <see cref="Shutdown"/>.</summary>
    public event Action<Runtime>? QuitRequested;

    /// <summary>Game code asks the application to end (a Quit button).</summary>
    public void RequestQuit()
    {
        if (IsQuitRequested)
        {
            return;
        }
        IsQuitRequested = true;
        QuitRequested?.Invoke(this);
    }

    private bool _shutDown;

    /// <summary>The application ends: "OnApplicationQuit" goes once to every active component.</summary>
    public void Shutdown()
    {
        if (_shutDown)
        {
            return;
        }
        _shutDown = true;
        BroadcastToAll("OnApplicationQuit");
    }

    /// <summary>The live instance registered for <typeparamref name="T"/>, or null.</summary>
    public T? GetSingleton<T>() where T : Component =>
        _singletons.TryGetValue(typeof(T), out var c) && c.IsAlive() ? (T)c : null;

    /// <summary>
    /// First instance wins: when another live <typeparamref name="T"/> holds the slot, the candidate's whole
    /// object is destroyed at once and false is returned; otherwise the candidate takes the slot and is
    /// registered in <see cref="Services"/> as <typeparamref name="T"/>, its tree survives scene changes, and
    /// true is returned.
    /// </summary>
    public bool ClaimSingleton<T>(T candidate, bool keepAcrossScenes = true) where T : Component
    {
        var existing = GetSingleton<T>();
        if (existing is not null && existing != candidate)
        {
            Destroy(candidate.GameObject);
            return false;
        }
        _singletons[typeof(T)] = candidate;
        // The kept instance is also the runtime's service of that type, where the instance forwards read it.
        Services.Register(candidate);
        if (keepAcrossScenes)
        {
            DontDestroyOnLoad(candidate.GameObject);
        }
        else
        {
            candidate._sceneSingleton = true;
        }
        return true;
    }

    /// <summary>
    /// A singleton of one scene is gone: its slot and its service entry let go of it, or the dead instance would keep
    /// its whole scene (a battle's teams, units and pools) in memory until the next one took the slot.
    /// </summary>
    internal void ReleaseSceneSingleton(Component gone)
    {
        foreach (var (type, held) in _singletons)
        {
            if (held == gone)
            {
                _singletons.Remove(type);
                break;
            }
        }
        Services.RemoveInstance(gone);
    }

    public void Dispose()
    {
        if (Ambient.Value == this)
        {
            Ambient.Value = null;
        }
    }
}
