using System.Collections;

namespace BattleKit.Platform;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Override the life-cycle hooks you need; the runtime calls
/// only the ones a type overrides. Order: Awake (object first active), OnEnable, Start (before the first
/// FixedUpdate/Update), FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy.
/// </summary>
public abstract class Component : RuntimeObject
{
    private bool _enabled = true;
    internal GameObject? _gameObject;
    internal bool _awoken;
    internal bool _live; // OnEnable ran and OnDisable has not
    internal bool _started;
    internal bool _startQueued;
    internal bool _sceneSingleton; // claimed a singleton slot for its scene only
    internal List<Routine>? _routines;
    internal ComponentTraits _traits = null!;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    public Runtime Runtime => GameObject.Runtime;

    public override string Name
    {
        get => _gameObject?.Name ?? GetType().Name;
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    /// <summary>A disabled component gets no updates; its routines go on (they stop with the object).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (_gameObject is not null && !IsDestroyed)
            {
                Runtime.Lifecycle.RefreshComponent(this);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _live;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Called on a fresh copy after <see cref="Runtime.Instantiate(GameObject, Transform?, bool)"/> copied the public
    /// and <see cref="SceneFieldAttribute"/> fields; copy any other state here.
    /// </summary>
    protected internal virtual void OnCloned(Component original, CloneMap map)
    {
    }

    // Engine-style helpers, so ported code reads naturally.

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Starts a timed routine owned by this component; it runs to its first yield at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            Runtime.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after a delay (scaled seconds unless unscaled) while this component lives.</summary>
    public ScheduledCall Invoke(Action action, float delay, bool unscaled = false) =>
        Runtime.Calls.Add(this, action, delay, 0f, unscaled);

    /// <summary>Calls <paramref name="action"/> after a delay and then every <paramref name="interval"/> seconds.</summary>
    public ScheduledCall InvokeRepeating(Action action, float delay, float interval, bool unscaled = false) =>
        Runtime.Calls.Add(this, action, delay, interval > 0f ? interval : throw new ArgumentOutOfRangeException(nameof(interval)), unscaled);

    /// <summary>Cancels every call this component scheduled.</summary>
    public void CancelInvokes() => Runtime.Calls.CancelAll(this);

    public void Destroy(RuntimeObject? target, float delay = 0f) => Runtime.Destroy(target, delay);

    public GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Runtime.Instantiate(original, parent, worldPositionStays);

    public T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component =>
        Runtime.Instantiate(original, parent, worldPositionStays);

    public GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, float angle, Transform? parent = null) =>
        Runtime.Instantiate(original, position, angle, parent);

    /// <summary>Calls the method of that name on every component of this object and its active descendants.</summary>
    public void BroadcastMessage(string method, object? argument = null, bool includeInactive = false) =>
        GameObject.BroadcastMessage(method, argument, includeInactive);

    public void SendMessage(string method, object? argument = null) => GameObject.SendMessage(method, argument);
}
